/*
 * Drives a staged weapon sound on a spawned raider and judges it by the clips the mixer logs as
 * started. The nested fixture spawns the raider, equips it with a weapon and hangs the two sources
 * and the effect under that weapon, so a test only has to play, step and read the log. Time moves
 * only through the fixture's steps, and the voice log is shared by the whole mixer, so tests clear
 * it after set-up and before playing. The last two tests stand apart: one inspects the burst rifle
 * on the character prefab, the other counts enable and disable sounds.
 */
using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Combat;
using Game.Presentation;
using Game.Tests.Characters;

namespace Game.Tests.Combat;

/// <summary>The staged weapon sound (attack, loop, decay) and the small sound helpers.</summary>
[Collection(RuntimeCollection.Name)]
public class WeaponSoundTests
{
    // A raider holding a weapon whose staged sound has short clips: attack 0.2 s, loop 0.3 s, decays 0.2 s.
    private sealed class Staged : IDisposable
    {
        public readonly CharacterFixture F = new();
        public readonly CharacterControl Owner;
        public readonly AttackDecayAudioEffect Sound;
        public readonly LogCapture Log = new();

        /// <summary>
        /// Passing false leaves out the decay for an attack that never fired, which is the one
        /// incomplete set-up these tests use.
        /// </summary>
        public Staged(bool withDecayNoFire = true)
        {
            LogHub.AddSink(Log);
            WeaponControl? weapon = null;
            Owner = F.Spawn(CharacterFixture.Npc(), 1, body => weapon = CharacterFixture.AddWeapon(body, CharacterFixture.Weapon("Burst rifle")));
            F.Step();
            // IndexOf returns -1 for a weapon that is not in the list, so the weapon must already
            // be among the owner's weapons when this line runs.
            Owner.Fields.Weapon = Array.IndexOf(Owner.Weapons, weapon);
            Owner.ActivateCurrentWeapon();
            var holder = new GameObject("Sources");
            holder.transform.SetParent(weapon!.transform, false);
            // The effect is never handed these sources. It sits on a sibling object under the same
            // weapon, and a later test reads its loop source, so it has to find them through the
            // hierarchy.
            var sources = holder.AddComponent<AttackDecayAudioSource>();
            sources.AudioSourceAttackDecay = Source(holder, "attack source");
            sources.AudioSourceLoop = Source(holder, "loop source");
            // The name matters: the abort message checked below quotes it.
            var go = new GameObject("Burst sound");
            go.transform.SetParent(weapon.transform, false);
            Sound = go.AddComponent<AttackDecayAudioEffect>();
            Sound.Attack = Event("attack", 0.2f);
            Sound.MainLoop = Event("loop", 0.3f);
            Sound.Decay = Event("decay", 0.2f);
            Sound.DecayNoFire = withDecayNoFire ? Event("decay-no-fire", 0.2f) : null;
        }

        private static AudioSource Source(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            var s = go.AddComponent<AudioSource>();
            // Keeps a source from starting by itself, so that start entries come from the effect.
            s.playOnAwake = false;
            return s;
        }

        private static RandomAudioEvent Event(string clip, float seconds)
        {
            var e = new RandomAudioEvent();
            // The length is given in samples, so seconds times the output rate makes the clip last
            // the asked time: 0.2 s at 48000 Hz is 9600 samples on one channel.
            e.clips = new AudioClip?[] { AudioClip.Create(clip, (int)(seconds * AudioSettings.OutputSampleRate), 1, AudioSettings.OutputSampleRate) };
            return e;
        }

        /// <summary>The clips started since the test began, in order.</summary>
        public List<string> Started()
            => AudioMixer.Main.VoiceLog.Entries.Where(e => e.Event == VoiceEvent.Start).Select(e => e.Clip).ToList();

        public void Dispose()
        {
            // The log hub is static, so a sink left behind would go on collecting lines from later
            // tests.
            LogHub.RemoveSink(Log);
            F.Dispose();
        }
    }

    [Fact]
    public void An_attack_without_a_fire_event_sounds_attack_then_decay_without_fire_and_a_second_play_meanwhile_is_ignored()
    {
        using var s = new Staged();
        AudioMixer.Main.VoiceLog.Clear();
        s.Sound.Play();
        // Three steps are short enough to leave the sound playing, so the second Play below falls
        // in the middle of it.
        s.F.Step(3);
        Assert.True(s.Sound.IsPlaying);
        s.Sound.Play();
        s.F.Step(60);
        Assert.False(s.Sound.IsPlaying);
        Assert.Null(s.Sound.routine);
        // The whole list is compared, so a second attack clip would show that the repeated Play
        // had restarted or queued the sound.
        Assert.Equal(new[] { "attack", "decay-no-fire" }, s.Started());
    }

    [Fact]
    public void Firing_during_the_attack_starts_the_loop_and_a_stop_ends_it_with_the_decay()
    {
        using var s = new Staged();
        AudioMixer.Main.VoiceLog.Clear();
        s.Sound.Play();
        for (int i = 0; i < 30; i++)
        {
            // The fire time is renewed before each step, so the effect keeps seeing a shot that
            // has just been fired and stays in its loop until Stop.
            s.Owner.Timings.fireEventTime = Time.time;
            s.F.Step();
        }
        Assert.True(s.Sound.AudioSourceLoop!.isPlaying);
        s.Sound.Stop();
        s.F.Step(60);
        // The loop clip may be started more than once, so repeats are dropped here. That alone
        // would miss a loop restarted after the decay, which is why the last start is checked
        // separately.
        Assert.Equal(new[] { "attack", "loop", "decay" }, s.Started().Distinct().ToArray());
        Assert.Equal("decay", s.Started()[^1]);
    }

    [Fact]
    public void A_sound_without_its_decay_without_fire_never_starts_and_says_why()
    {
        using var s = new Staged(withDecayNoFire: false);
        AudioMixer.Main.VoiceLog.Clear();
        s.Sound.Play();
        s.F.Step(5);
        Assert.Empty(s.Started());
        Assert.True(s.Sound.IsStopped);
        Assert.True(s.Log.Contains("[AttackDecayAudioEffect] Abort playback on 'Burst sound'. Reason: DecayNoFire audio event is missing or has no clips."));
    }

    [Fact]
    public void The_burst_rifle_of_the_character_prefab_has_its_staged_sound_on_two_low_passed_sources()
    {
        using var f = new CharacterFixture(withLevel: false);
        var man = EngineObject.Instantiate(Content.Load<GameObject>("Prefabs/Characters/Male"));
        // Passing true also finds weapons on inactive objects, and Single fails if the name is
        // missing or used twice.
        var rifle = man.GetComponentsInChildren<WeaponControl>(true).Single(w => w.name == "BurstRifle");
        var sound = rifle.AttackDecayLoopFX!;
        Assert.NotNull(sound);
        Assert.NotNull(sound.AudioSourceAttackDecay);
        Assert.NotNull(sound.AudioSourceLoop);
        Assert.NotSame(sound.AudioSourceAttackDecay, sound.AudioSourceLoop);
        Assert.NotNull(sound.LowpassFilterAttackDecay);
        Assert.NotNull(sound.LowpassFilterLoop);
        foreach (var e in new[] { sound.Attack, sound.MainLoop, sound.Decay, sound.DecayNoFire })
            Assert.True(AttackDecayAudioEffect.IsAudioEventReady(e));
    }

    [Fact]
    public void Show_and_hide_sounds_are_silent_the_first_time_and_a_one_shot_skip_silences_the_next()
    {
        using var f = new CharacterFixture(withLevel: false);
        var go = new GameObject("Panel");
        // The object is inactive while the component is added, so its enable handler does not run
        // before both clips are set.
        go.SetActive(false);
        var fx = go.AddComponent<EnableDisableAudioFX>();
        fx.OnEnable_FX = AudioClip.Create("show", 100, 1, AudioSettings.OutputSampleRate);
        fx.OnDisable_FX = AudioClip.Create("hide", 100, 1, AudioSettings.OutputSampleRate);
        go.SetActive(true);
        go.SetActive(false);
        Assert.Equal(0, fx.Played);
        go.SetActive(true);
        Assert.Equal(1, fx.Played);
        // The skip is used up by the next disable, so the count stays at 1. The enable and disable
        // after that both sound and bring it to 3.
        fx.SkipDisableOnce();
        go.SetActive(false);
        Assert.Equal(1, fx.Played);
        go.SetActive(true);
        go.SetActive(false);
        Assert.Equal(3, fx.Played);
    }
}
