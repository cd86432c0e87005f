using Engine;
using Game.AI;
using Game.Characters;

namespace Game.Shell;

// Setting two characters up as allies, or back: collisions, their weapons' collision ignoring, their relation.
public sealed partial class LevelController
{
    /// <summary>
    /// <paramref name="ally"/> ignores every collider of <paramref name="character"/> when <paramref name="ignoreCollision"/>
    /// is set (stops ignoring them otherwise), its weapons set their collision ignoring up (or reset it), and the pair
    /// becomes <see cref="UnitRelation.Friend"/> (else <see cref="UnitRelation.SemiHostile"/>). A missing collider is
    /// passed over with a warning naming the character's kind.
    /// </summary>
    public void UpdateCollisionAndRelation(CharacterControl character, CharacterControl ally, bool ignoreCollision)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(ally);
        foreach (var collider in character.Colliders)
        {
            if (collider == null)
            {
                Debug.LogWarning(character.CharacterTemplate?.DisplayName + " has null collider");
                continue;
            }
            ally.IgnoreCollision(collider, character, ignoreCollision);
        }
        foreach (var weapon in ally.Weapons)
        {
            if (weapon == null) continue;
            if (ignoreCollision) weapon.InitCollision();
            else weapon.ResetCollision();
        }
        var factions = FactionManager != null ? FactionManager : FactionManager.Instance;
        if (factions != null) factions.SetUnitRelation(character, ally, ignoreCollision ? UnitRelation.Friend : UnitRelation.SemiHostile);
    }
}
