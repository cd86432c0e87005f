using Engine;
using Engine.Audio;

namespace Game.Combat;

// Bursts: shots scheduled one shot delay ahead of the audio clock, each with its own pooled audio source.
public partial class AutomaticWeaponControl
{
    protected override void Update()
    {
        if (Config.BurstFire) UpdateBurstFire();
    }

    /// <summary>
    /// The burst step of a frame: while the owner shoots (or within a few frames of a fire event) and shots are queued,
    /// every shot that falls due within one shot delay of the audio clock is scheduled now.
    /// </summary>
    public void UpdateBurstFire()
    {
        var o = Owner;
        if (o == null) return;
        if (!(o.IsShooting || Time.frameCount < BurstFireFrame))
        {
            IsBurstFiring = false;
            return;
        }
        if (o.Fields.ManualFireShots <= 0 && (IsWeaponBash || !(Now < lastAutoFire)))
        {
            IsBurstFiring = false;
            return;
        }
        if (o.IsDead || o.IsLayingDown || o.IsRolling || o.IsSleeping || o.IsOnFire || o.IsUsingSpecialAbility || o.IsUsing
            || IsReloading || o.IsThrowing)
        {
            IsBurstFiring = false;
            return;
        }
        if (IsWeaponBash)
        {
            IsBurstFiring = false;
            o.Fields.ManualFireShots = 0;
            return;
        }
        double t = AudioSettings.dspTime;
        float delay = Config.ShotDelay;
        if (!IsBurstFiring) BurstShotTime = t + delay;
        IsBurstFiring = true;
        // a shot delay of 0 would never catch up: one shot a frame then
        int guard = delay > 0f ? int.MaxValue : 1;
        while (t + delay > BurstShotTime && guard-- > 0)
        {
            if (level != null && level.IsPaused)
            {
                IsBurstFiring = false;
                return;
            }
            ScheduleNextShot();
        }
    }

    /// <summary>The next burst shot: its sound scheduled on the next pooled source at its audio-clock time, the projectiles launched now.</summary>
    public void ScheduleNextShot()
    {
        var fx = Config.FXConfig;
        if (fx.BurstAudioSource != null && BurstAudioSources.Count > 0)
        {
            var source = BurstAudioSources[CurrentBurstAudioSourceIndex % BurstAudioSources.Count];
            var hub = particleFxSystem != null ? particleFxSystem : Presentation.ParticleFXSystem.Instance;
            var lowPass = source.GetComponent<AudioLowPassFilter>();
            if (lowPass != null && hub != null) hub.LowPassCutoff(lowPass, transform.position);
            CurrentBurstAudioSourceIndex = (CurrentBurstAudioSourceIndex + 1) % BurstAudioSources.Count;
            if (fx.AudioFireBurst != null) fx.AudioFireBurst.PlayScheduled(source, BurstShotTime);
        }
        AutomaticFire(BurstFireOption);
        BurstShotTime += Config.ShotDelay;
    }
}
