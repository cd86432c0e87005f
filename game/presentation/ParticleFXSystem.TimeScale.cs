using Engine;
using Game.Shell;

namespace Game.Presentation;

// The engine time scale and the mixer's pitch: nothing else in the game writes them.
public partial class ParticleFXSystem
{
    /// <summary>The time scale a pause or the open inventory eases to: almost still, never a division by zero.</summary>
    public const float PinnedTimeScale = 0.00001f;

    public const float SlowMotionTimeScale = 0.5f;
    public const float SlowMotionPitch = 0.666f;

    /// <summary>Per second of real time: a pause or slow motion is reached in about 0.2 s.</summary>
    public const float EaseRate = 5f;

    /// <summary>Per second: reached within one frame (no player, resting, asleep, or outside play).</summary>
    public const float SnapRate = 1000f;

    /// <summary>The mixer parameter the effects and ambience groups follow.</summary>
    public const string PitchParameter = "Pitch";

    /// <summary>
    /// Eases the time scale and the pitch for the frame; false while the game is paused, the inventory is open in
    /// play, or a full-screen layer holds the input (an advert: the game waits under it), when the time scale eases
    /// toward <see cref="PinnedTimeScale"/> and the pitch and mixer are left alone. During slow motion outside play
    /// neither changes.
    /// </summary>
    private bool UpdateTimeScale(LevelController lvl)
    {
        float dt = Time.unscaledDeltaTime;
        var status = lvl.GameStatus;
        bool inventory = status == GameStatus.Playing && HUDController != null && HUDController.IsInventoryOpen;
        if (lvl.IsPaused || inventory || Input.IsHeld)
        {
            Time.timeScale = Maths.MoveTowards(Time.timeScale, PinnedTimeScale, EaseRate * dt);
            return false;
        }

        float target, pitchTarget, rate;
        if (Time.unscaledTime < lvl.LevelState.SlowMotionTime)
        {
            if (status != GameStatus.Playing) return true;
            target = SlowMotionTimeScale;
            pitchTarget = SlowMotionPitch;
            rate = EaseRate;
        }
        else
        {
            target = pitchTarget = lvl.GameTimeScale;
            rate = EasesToGameTime(lvl) ? EaseRate : SnapRate;
        }

        pitch = Maths.MoveTowards(pitch, pitchTarget, EaseRate * dt);
        float scale = Maths.MoveTowards(Time.timeScale, target, rate * dt);
        lvl.AudioMixer.SetFloat(PitchParameter, pitch);
        Time.timeScale = scale;
        return true;
    }

    // a player who is awake and not resting, in play or on the end screen, eases back; everything else snaps
    private static bool EasesToGameTime(LevelController lvl)
    {
        var player = lvl.Player;
        if (player == null) return false;
        if (lvl.GameStatus is not (GameStatus.Playing or GameStatus.EndScreen)) return false;
        if (player is Characters.IHubCharacter hub && hub.IsResting) return false;
        return !IsAsleep(player);
    }

    /// <summary>Asleep: the scaled time is at or after the character's sleep time and not after its wake-up time.</summary>
    public static bool IsAsleep(Characters.CharacterControl character)
    {
        float now = Time.time;
        ref var timings = ref character.Timings;
        return now >= timings.sleepTime && now <= timings.wakeupTime;
    }
}
