using Engine;
using Engine.Audio;

namespace Game.Presentation;

/// <summary>
/// A gunfire test on the audio clock: while "Fire1" is held, shots are scheduled exactly 60 / <see cref="rpm"/>
/// seconds apart on the audio clock, never more than one interval ahead, rotating over three sources so up to three
/// overlap, whatever the frame rate.
/// </summary>
public sealed class PreciseAutomaticFire : ScriptBehaviour
{
    public RandomAudioEvent? gunshotSounds;
    public float rpm = 800f;
    public int FPS = 60;

    [NotAuthored] public AudioSource[] audioSources = Array.Empty<AudioSource>();
    [NotAuthored] public bool isFiring;
    [NotAuthored] public double nextShotTime;
    [NotAuthored] public double timeBetweenShots;
    [NotAuthored] public int currentSourceIndex;

    /// <summary>The shots scheduled so far (audio-clock times), for a developer to read.</summary>
    [NotAuthored] public int ShotsScheduled;

    protected override void Awake()
    {
        audioSources = new AudioSource[3];
        for (int i = 0; i < audioSources.Length; i++)
        {
            var s = gameObject.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = gunshotSounds?.clip;
            audioSources[i] = s;
        }
        timeBetweenShots = Interval(rpm);
    }

    /// <summary>Seconds between shots at <paramref name="roundsPerMinute"/>.</summary>
    public static double Interval(float roundsPerMinute) => 60.0 / roundsPerMinute;

    protected override void Update()
    {
        Application.targetFrameRate = FPS;
        timeBetweenShots = Interval(rpm);
        if (Input.GetButtonDown("Fire1") && !isFiring) StartFiring();
        if (Input.GetButtonUp("Fire1")) StopFiring();
        if (isFiring) Schedule(AudioSettings.dspTime);
    }

    public void StartFiring()
    {
        if (isFiring) return;
        isFiring = true;
        nextShotTime = AudioSettings.dspTime + (double)0.1f;
    }

    public void StopFiring() => isFiring = false;

    /// <summary>Schedules every shot that falls before <paramref name="now"/> plus one interval.</summary>
    public void Schedule(double now)
    {
        while (nextShotTime < now + timeBetweenShots)
        {
            var source = audioSources[currentSourceIndex];
            currentSourceIndex = (currentSourceIndex + 1) % audioSources.Length;
            if (gunshotSounds != null && gunshotSounds.clips.Length > 0)
            {
                source.clip = gunshotSounds.clips[gunshotSounds.GetNextIndex()];
                source.PlayScheduled(nextShotTime);
            }
            ShotsScheduled++;
            nextShotTime += timeBetweenShots;
        }
    }
}
