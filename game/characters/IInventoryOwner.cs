using Game.Data;

namespace Game.Characters;

/// <summary>
/// What a character's inventory and the steal rules ask of the character that owns them: its template's
/// capabilities, its working values, its team, a few state queries, the use sound and the crime it commits.
/// </summary>
/// <remarks>
/// The character component implements it; nothing else in the game does. A destroyed character held through it
/// is tested with <c>Obj.Alive</c>.
/// </remarks>
public interface IInventoryOwner
{
    /// <summary>
    /// The character's kind: <see cref="Data.CharacterTemplate.CanSwitchWeapons"/>,
    /// <see cref="Data.CharacterTemplate.CanSwitchArmors"/>, <see cref="Data.CharacterTemplate.CanUseInvenoryItems"/>
    /// and <see cref="Data.CharacterTemplate.StealModifier"/> are read from it. None reads as a fresh template.
    /// </summary>
    CharacterTemplate? CharacterTemplate { get; }

    /// <summary>The working values: carry capacity, the open container.</summary>
    ref UnitFields Fields { get; }

    /// <summary>Identity and vitals: the team number (0 is the player's team).</summary>
    ref UnitStaticFields StaticFields { get; }

    /// <summary>An <see cref="EquipmentSlot"/> value: the weapon slot in hand. Setting it switches weapons.</summary>
    int CurrentWeaponSlot { get; set; }

    bool IsSneaking { get; }

    bool IsKnockedDown { get; }

    bool IsGivingUp { get; }

    bool IsFlashlightOn { get; }

    /// <summary>The distance within which the character notices enemies.</summary>
    float AggroRange { get; }

    /// <summary>How weather and night scale the distances at which the character is noticed.</summary>
    float AggroDistanceModifier { get; }

    /// <summary>Plays <see cref="Item.InventoryUseFX"/> of <paramref name="item"/> on the character's main audio source; nothing without one.</summary>
    void PlayInventoryUseFX(Item item);

    /// <summary>
    /// The character commits a crime seen by characters within <paramref name="range"/> (at least
    /// <paramref name="minRange"/>) of team <paramref name="team"/> (0 or less: any) and of the given genders
    /// (none or empty: any), after <paramref name="warningCount"/> warnings. True when someone saw it.
    /// </summary>
    bool TriggerCrime(float range, float minRange, int team, IReadOnlySet<Gender>? genders, int warningCount);
}
