using Engine;
using Game.AI;
using Game.Characters;
using Game.Shell;
using Game.World;

namespace Game.Data;

/// <summary>
/// A condition a trigger template puts on the character who wants to use the trigger (a content asset). The kinds
/// that also judge a target read it from the trigger (<see cref="GameObjectTrigger.Target"/>).
/// </summary>
[ContentPolymorphic]
public abstract class GameObjectTriggerCondition : EngineObject
{
    public abstract bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger);
}

/// <summary>The character's health percent is above <see cref="Value"/>.</summary>
public sealed class GameObjectTriggerConditionAboveHealthPct : GameObjectTriggerCondition
{
    public float Value;

    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger) => character.HealthPct > Value;
}

/// <summary>The character's health percent is below <see cref="Value"/>.</summary>
public sealed class GameObjectTriggerConditionBelowHealthPct : GameObjectTriggerCondition
{
    public float Value;

    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger) => character.HealthPct < Value;
}

/// <summary>The character holds a weapon whose class is a key of <see cref="Map"/>.</summary>
public sealed class GameObjectTriggerConditionClass : GameObjectTriggerCondition
{
    public WeaponClassMap Map = new();

    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger)
        => character.Weapon != null && Map != null && Map.ContainsKey(character.Weapon.WeaponClass);
}

/// <summary>The character's gender is a key of <see cref="Map"/>.</summary>
public sealed class GameObjectTriggerConditionGender : GameObjectTriggerCondition
{
    public GenderMap Map = new();

    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger)
        => Map != null && Map.ContainsKey(character.StaticFields.Gender);
}

/// <summary>The character holds a weapon whose subtype is listed.</summary>
public sealed class GameObjectTriggerConditionWeaponSubtype : GameObjectTriggerCondition
{
    public List<WeaponSubType> WeaponSubTypes = new();

    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger)
        => character.Weapon != null && WeaponSubTypes != null && WeaponSubTypes.Contains(character.Weapon.WeaponSubType);
}

/// <summary>The character's in-combat state differs from <see cref="Not"/>.</summary>
public sealed class GameObjectTriggerConditionIsInCombat : GameObjectTriggerCondition
{
    public bool Not;

    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger) => character.IsInCombat != Not;
}

/// <summary>The level's victory state differs from <see cref="Not"/>; without a level the state counts as no victory.</summary>
public sealed class GameObjectTriggerConditionIsVictory : GameObjectTriggerCondition
{
    public bool Not;

    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger)
    {
        var level = LevelController.Instance;
        bool victory = level != null && level.LevelState.IsVictory;
        return victory != Not;
    }
}

/// <summary>
/// The character may take (or part with) the trigger's target as a slave: no target; or a target that can be
/// enslaved, alive, and either already enslaved or, while the character holds fewer than
/// <see cref="MaxSlaves"/> slaves, enslaved, on the character's team, surrendering, fleeing or friendly.
/// </summary>
public sealed class EnslaveTriggerCondition : GameObjectTriggerCondition
{
    /// <summary>How many slaves a profile may hold.</summary>
    public const int MaxSlaves = 4;

    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger)
    {
        var target = trigger.Target;
        if (target == null) return true;
        var template = target.CharacterTemplate;
        if (template == null || !template.CanBeEnslaved || target.IsDead || !character.CanEnslave) return false;
        if (target.IsEnslaved) return true;
        var profile = character.CharacterProfile;
        int slaves = profile != null ? profile.Slaves.Count : 0;
        if (slaves >= MaxSlaves) return false;
        return target.StaticFields.Team == character.StaticFields.Team || target.Flags.IsSurrendered || target.IsFleeing
            || Relation(character, target) == UnitRelation.Friend;
    }

    internal static UnitRelation Relation(CharacterControl a, CharacterControl b)
    {
        var factions = FactionManager.Instance;
        return factions != null ? factions.GetTeamRelation(a, b) : UnitRelation.Hostle;
    }
}

/// <summary>
/// The character may rob the trigger's target: no target; or a target that can be robbed, alive and not a friend,
/// a character that can rob, and the character behind the target or the target surrendering or knocked down.
/// </summary>
public sealed class StealTriggerCondition : GameObjectTriggerCondition
{
    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger)
    {
        var target = trigger.Target;
        if (target == null) return true;
        var template = target.CharacterTemplate;
        if (template == null || !template.CanBeRobbed || target.IsDead || !character.CanRob) return false;
        if (EnslaveTriggerCondition.Relation(character, target) == UnitRelation.Friend) return false;
        return character.IsBehind(target) || target.Flags.IsSurrendered || target.IsKnockedDown;
    }
}

/// <summary>
/// The character may trade with the trigger's target: no target; or a target that barters (or is enslaved or
/// persistent), both able to interact, and the target not hostile to the character.
/// </summary>
public sealed class MerchantTriggerCondition : GameObjectTriggerCondition
{
    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger)
    {
        var target = trigger.Target;
        if (target == null) return true;
        var template = target.CharacterTemplate;
        bool trades = (template != null && template.CanBarter) || target.IsEnslaved || target.IsPersistent;
        return trades && trigger.CanInteract(character) && trigger.CanInteract(target)
            && EnslaveTriggerCondition.Relation(target, character) != UnitRelation.Hostle;
    }
}
