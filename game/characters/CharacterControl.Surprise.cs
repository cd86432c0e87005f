using Engine;
using Game.Data;

namespace Game.Characters;

// Being surprised: a short pause drawn toward something heard or seen.
public partial class CharacterControl
{
    /// <summary>
    /// Surprises the character after <paramref name="delay"/> s until <paramref name="delay"/> + <paramref name="duration"/>
    /// s from now (a new surprise replaces the old end), drawn to <paramref name="attraction"/> where it stands now.
    /// Ignored when the attraction is the character itself.
    /// </summary>
    public void SetSurprised(float delay, float duration, CharacterControl? attraction, float lookRadius)
    {
        if (attraction == null || ReferenceEquals(attraction, this)) return;
        SetSurprisedLookTarget(delay, duration, new LookTargetState(attraction.gameObject), lookRadius);
    }

    /// <summary>As <see cref="SetSurprised"/>, drawn to a look target; ignored when that target is the character's own object.</summary>
    public void SetSurprisedLookTarget(float delay, float duration, LookTargetState attraction, float lookRadius)
    {
        if (attraction.gameObject != null && ReferenceEquals(attraction.gameObject, gameObject)) return;
        float now = Time.time;
        ref var timings = ref Timings;
        if (now > timings.surpriseTime) timings.surpriseDelay = now + delay;
        timings.surpriseTime = now + delay + duration;
        Fields.attraction = attraction;
        Fields.attractionLookRadius = lookRadius;
    }

    /// <summary>
    /// Alarms the characters around this one after a loud act (a shot): within <paramref name="range"/>, those that are
    /// not hostile and near or seeing it are surprised and warn their team. Does nothing yet: no brain keeps a list of
    /// the characters nearby.
    /// </summary>
    public void AlarmCharacters(float range, float minRange) { }
}
