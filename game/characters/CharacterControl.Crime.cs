using Game.Data;

namespace Game.Characters;

// Crime, alarm, surprise, aggro range and giving up.
public partial class CharacterControl
{
    /// <summary>The distance within which the character notices enemies.</summary>
    public float AggroRange => Fields.AggroRange;

    /// <summary>Sets the distance within which the character notices enemies.</summary>
    public void SetAggroRange(float range) => Fields.AggroRange = range;

    /// <summary>
    /// Alarms the character after <paramref name="delay"/> s for <paramref name="duration"/> s, drawn to
    /// <paramref name="attraction"/>. Does nothing yet: nobody is alarmed.
    /// </summary>
    public void SetAlarm(float delay, float duration, LookTargetState attraction, float lookRadius, float lookDuration) { }

    /// <summary>Closes the character's gossip bubble. Does nothing yet: nobody gossips.</summary>
    public void CloseGossip() { }

    /// <summary>The character is surrendering. Never yet: nobody gives up.</summary>
    public bool IsGivingUp => false;

    /// <summary>The character is hostile toward the player. Never yet: there are no relations.</summary>
    public bool IsAggressiveTowardsPlayer => false;

    /// <summary>The character commits a crime seen by others. Does nothing yet: nobody sees it, so false.</summary>
    public bool TriggerCrime(float range, float minRange, int team, IReadOnlySet<Gender>? genders, int warningCount) => false;
}
