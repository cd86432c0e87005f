using Game.Data;

namespace Game.Characters;

// Crime, alarm, surprise, aggro range and giving up.
public partial class CharacterControl
{
    /// <summary>The distance within which the character notices enemies.</summary>
    public float AggroRange => Fields.AggroRange;

    /// <summary>Sets the distance within which the character notices enemies.</summary>
    public void SetAggroRange(float range) => Fields.AggroRange = range;

    /// <summary>The character is surrendering. Never yet: nobody gives up.</summary>
    public bool IsGivingUp => false;

    /// <summary>The character is hostile toward the player. Never yet: there are no relations.</summary>
    public bool IsAggressiveTowardsPlayer => false;

    /// <summary>The character commits a crime seen by others. Does nothing yet: nobody sees it, so false.</summary>
    public bool TriggerCrime(float range, float minRange, int team, IReadOnlySet<Gender>? genders, int warningCount) => false;
}
