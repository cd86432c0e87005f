using System.Collections;
using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Presentation;

namespace Game.Combat;

/// <summary>
/// The staged sound of a weapon with a wind-up, a sustained part and a tail (chainsaws, flamethrowers, burst guns): an
/// attack clip, then a main loop for as long as the owner keeps firing, then a decay clip (a separate one when the
/// owner never fired), on the two sources of the <see cref="AttackDecayAudioSource"/> beside it, each with its
/// distance low-pass. The holding weapon starts it when an attack begins, sets its range when drawn and stops it when
/// firing has ended. Missing clips, owner, weapon or sources never throw: playback is aborted with a warning naming
/// the reason, the loop source stops and <see cref="IsStopped"/> is set.
/// </summary>
public class AttackDecayAudioEffect : ScriptBehaviour
{
    public const string AbortPrefix = "[AttackDecayAudioEffect] Abort playback on '";
    public const string InvalidStateReason = "Runtime state is not valid (owner/weapon/audio source is null).";
    public const string MissingAttackReason = "Attack audio event is missing or has no clips.";
    public const string MissingMainLoopReason = "MainLoop audio event is missing or has no clips.";
    public const string MissingDecayReason = "Decay audio event is missing or has no clips.";
    public const string MissingDecayNoFireReason = "DecayNoFire audio event is missing or has no clips.";
    public const string WaitingAttackReason = "Runtime dependency became null while waiting attack/decay source.";
    public const string LoopClipNullReason = "Loop source clip is null before loop-change scheduling.";
    public const string BeforeLoopReason = "Runtime dependency became null before loop stage.";
    public const string EnteringLoopReason = "Runtime dependency became null while entering loop stage.";
    public const string PlayingLoopReason = "Runtime dependency became null while playing loop stage.";
    public const string MainLoopNullReason = "Main loop clip resolved to null.";
    public const string DecayReason = "Runtime dependency became null while playing decay stage.";

    /// <summary>A stop was asked for.</summary>
    [NotAuthored] public bool IsStopped;

    /// <summary>A playback routine is between its start and its decay.</summary>
    [NotAuthored] public bool IsPlaying;

    /// <summary>The main loop repeats (a new random clip at the end of each pass) until stopped.</summary>
    public bool IsLoop = true;

    public RandomAudioEvent? MainLoop;
    public RandomAudioEvent? Attack;
    public RandomAudioEvent? Decay;
    public RandomAudioEvent? DecayNoFire;
    [NotAuthored] public AudioSource? AudioSourceAttackDecay;
    [NotAuthored] public AudioSource? AudioSourceLoop;
    [NotAuthored] public AudioLowPassFilter? LowpassFilterAttackDecay;
    [NotAuthored] public AudioLowPassFilter? LowpassFilterLoop;
    [NotAuthored] public AttackDecayAudioSource? attackDecayAudioSource;
    [NotAuthored] public CharacterControl? owner;

    /// <summary>Authored; no behaviour depends on it.</summary>
    public float AttackTime;

    [NotAuthored] public Routine? routine;

    /// <summary>Audio clock time at which the loop gets its next clip.</summary>
    [NotAuthored] public double loopChangeTime;

    private float _minDistance = 1f;
    private float _maxDistance = 50f;

    /// <summary>The main loop repeats; the holding weapon's post-attack reads it.</summary>
    public bool loop
    {
        get => IsLoop;
        set => IsLoop = value;
    }

    /// <summary>Between the start of a playback and its decay.</summary>
    public bool isPlaying => IsPlaying;

    /// <summary>The audible range of both sources (linear roll-off out to <see cref="MaxDistance"/>); setting either applies it.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => SetRange(value, _maxDistance);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => SetRange(_minDistance, value);
    }

    protected override void Awake()
    {
        if (transform.parent == null) return;
        owner = GetComponentInParent<CharacterControl>(true);
        attackDecayAudioSource = transform.parent.GetComponentInChildren<AttackDecayAudioSource>(true);
        if (attackDecayAudioSource == null) return;
        AudioSourceAttackDecay = attackDecayAudioSource.AudioSourceAttackDecay;
        AudioSourceLoop = attackDecayAudioSource.AudioSourceLoop;
        if (AudioSourceAttackDecay != null) LowpassFilterAttackDecay = AudioSourceAttackDecay.GetComponent<AudioLowPassFilter>();
        if (AudioSourceLoop != null) LowpassFilterLoop = AudioSourceLoop.GetComponent<AudioLowPassFilter>();
    }

    protected override void OnDisable()
    {
        if (AudioSourceLoop != null) AudioSourceLoop.Stop();
        IsPlaying = false;
        if (routine != null) StopCoroutine(routine);
        routine = null;
    }

    /// <summary>Both sources fully placed in the world, fading out linearly to <paramref name="rangeMax"/>.</summary>
    public void SetRange(float rangeMin, float rangeMax)
    {
        _minDistance = rangeMin;
        _maxDistance = rangeMax;
        if (AudioSourceAttackDecay == null || AudioSourceLoop == null) return;
        foreach (var s in Sources())
        {
            s.spatialBlend = 1f;
            s.maxDistance = rangeMax;
        }
    }

    private AudioSource[] Sources() => _sources ??= new[] { AudioSourceAttackDecay!, AudioSourceLoop! };

    private AudioSource[]? _sources;

    /// <summary>Starts the stages; nothing when a clip or a dependency is missing, or while it already sounds.</summary>
    public void Play()
    {
        if (!EnsureReadyForPlay()) return;
        if (IsPlaying && (AudioSourceAttackDecay!.isPlaying || AudioSourceLoop!.isPlaying)) return;
        IsStopped = false;
        if (routine != null) StopCoroutine(routine);
        routine = StartCoroutine(PlayStages());
    }

    /// <summary>Asks the stages to end: the loop stops now and the routine moves on to its decay.</summary>
    public void Stop()
    {
        IsStopped = true;
        if (AudioSourceLoop != null) AudioSourceLoop.Stop();
    }

    /// <summary>The playback: attack, loop while the owner fires, then decay (or decay without fire), one step a frame.</summary>
    public IEnumerator PlayStages()
    {
        if (!EnsureReadyForPlay()) yield break;
        var attackSource = AudioSourceAttackDecay!;
        var loopSource = AudioSourceLoop!;
        attackSource.loop = false;
        Attack!.Setup(attackSource);
        attackSource.clip = Attack.clip;
        attackSource.volume = Attack.GetVolume();
        IsPlaying = true;
        double loopTime = AudioSettings.dspTime + Length(attackSource.clip);
        loopSource.loop = IsLoop;
        MainLoop!.Setup(loopSource);
        loopSource.clip = MainLoop.clip;
        loopSource.volume = MainLoop.GetVolume();
        TryStartLowPassCutoff(LowpassFilterAttackDecay);
        if (owner!.IsFireEvent)
        {
            attackSource.Stop();
            if (!loopSource.isPlaying) StartLoop(loopSource);
        }
        else if (!loopSource.isPlaying)
        {
            attackSource.volume = Attack.GetVolume();
            attackSource.Play();
        }

        // attack stage
        while (attackSource.isPlaying)
        {
            TryStartLowPassCutoff(LowpassFilterLoop);
            yield return null;
            if (!EnsureRuntime(WaitingAttackReason)) yield break;
            if (IsStopped)
            {
                loopSource.Stop();
                break;
            }
            if (owner!.IsFireEvent)
            {
                if (!loopSource.isPlaying)
                {
                    if (loopSource.clip == null)
                    {
                        AbortPlayback(LoopClipNullReason);
                        yield break;
                    }
                    StartLoop(loopSource);
                }
                break;
            }
        }
        if (!EnsureRuntime(BeforeLoopReason)) yield break;

        // loop stage
        bool loopPlayed = false;
        if (!EnsureRuntime(EnteringLoopReason)) yield break;
        while (!IsStopped && (loopSource.isPlaying || AudioSettings.dspTime < loopTime))
        {
            TryStartLowPassCutoff(LowpassFilterAttackDecay);
            if (owner!.IsFireEvent) loopPlayed = true;
            if (IsLoop && AudioSettings.dspTime >= loopChangeTime && loopSource.isPlaying)
            {
                MainLoop.Setup(loopSource);
                if (MainLoop.clip == null)
                {
                    AbortPlayback(MainLoopNullReason);
                    yield break;
                }
                loopSource.clip = MainLoop.clip;
                loopChangeTime = AudioSettings.dspTime + Length(loopSource.clip);
                if (!loopSource.isPlaying) loopSource.Play();
            }
            yield return null;
            if (!EnsureRuntime(PlayingLoopReason)) yield break;
        }

        // decay
        loopSource.Stop();
        IsPlaying = false;
        var tail = loopPlayed ? Decay! : DecayNoFire!;
        if (tail.Setup(attackSource))
        {
            attackSource.clip = tail.clip;
            attackSource.volume = tail.GetVolume();
            attackSource.Play();
        }
        while (attackSource.isPlaying)
        {
            yield return null;
            if (!EnsureRuntime(DecayReason)) yield break;
        }
        routine = null;
    }

    private void StartLoop(AudioSource loopSource)
    {
        loopSource.loop = IsLoop;
        loopChangeTime = AudioSettings.dspTime + Length(loopSource.clip);
        loopSource.Play();
    }

    private static double Length(AudioClip? clip) => clip != null ? clip.length : 0.0;

    /// <summary>The owner, the owner's weapon and both sources are there.</summary>
    public bool IsRuntimeStateValid()
        => owner != null && owner.Weapon != null && AudioSourceAttackDecay != null && AudioSourceLoop != null;

    /// <summary>The event is there and has at least one clip.</summary>
    public static bool IsAudioEventReady(RandomAudioEvent? audioEvent) => audioEvent != null && audioEvent.clips is { Length: > 0 };

    /// <summary>Every dependency and every stage's clips are there; the first missing one aborts with its reason.</summary>
    public bool EnsureReadyForPlay()
    {
        if (!IsRuntimeStateValid()) return AbortPlayback(InvalidStateReason);
        if (!IsAudioEventReady(Attack)) return AbortPlayback(MissingAttackReason);
        if (!IsAudioEventReady(MainLoop)) return AbortPlayback(MissingMainLoopReason);
        if (!IsAudioEventReady(Decay)) return AbortPlayback(MissingDecayReason);
        if (!IsAudioEventReady(DecayNoFire)) return AbortPlayback(MissingDecayNoFireReason);
        return true;
    }

    /// <summary>Aborts with <paramref name="reason"/> when a dependency has gone.</summary>
    public bool EnsureRuntime(string reason) => IsRuntimeStateValid() || AbortPlayback(reason);

    /// <summary>Ends playback: the loop stops, stop asked, not playing, no routine; the warning names the object and the reason. Always false.</summary>
    public bool AbortPlayback(string reason)
    {
        if (AudioSourceLoop != null) AudioSourceLoop.Stop();
        IsStopped = true;
        IsPlaying = false;
        routine = null;
        Debug.LogWarning(AbortPrefix + name + "'. Reason: " + reason);
        return false;
    }

    /// <summary>The effects hub sets <paramref name="lowPassFilter"/>'s cutoff for this position; false without either.</summary>
    public bool TryStartLowPassCutoff(AudioLowPassFilter? lowPassFilter)
    {
        var hub = ParticleFXSystem.Instance;
        if (hub == null || lowPassFilter == null) return false;
        hub.LowPassCutoff(lowPassFilter, transform.position);
        return true;
    }

    /// <summary>Stops the loop source when it plays; the attack and decay source is left to finish.</summary>
    public void StopPlaybackSources()
    {
        if (AudioSourceLoop != null && AudioSourceLoop.isPlaying) AudioSourceLoop.Stop();
    }
}
