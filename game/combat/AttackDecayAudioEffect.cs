using Engine;

namespace Game.Combat;

/// <summary>
/// A weapon's staged attack sound (wind-up, loop, decay). Does nothing yet: it only records whether it was started
/// and stopped, so it never reports playing once stopped and never loops.
/// </summary>
public class AttackDecayAudioEffect : ScriptBehaviour
{
    /// <summary>The attack sound repeats until stopped.</summary>
    public bool loop;

    /// <summary>Started and not stopped since.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>The farthest distance at which the sound is heard, and the nearest at full volume.</summary>
    public float MinDistance = 1f;

    public float MaxDistance = 50f;

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;
}
