using Engine;

namespace Game.Data;

/// <summary>
/// A kind of character that can be spawned: its object template, faction, body, behaviour switches and the
/// values the character reads of its kind at start and every frame. The weighted spawn choices (weapons, armour,
/// hair, loot, spells) are not here yet.
/// </summary>
public partial class CharacterTemplate : TemplateBase, ITemplateWithPrefab
{
    /// <summary>The character's object template.</summary>
    public GameObject? Prefab;

    /// <summary>Show the character's own name instead of the kind's.</summary>
    public bool RevealCharacterName;

    public UnitFaction? Fraction;

    /// <summary>The kind of body; <see cref="Gender.Any"/> is drawn at spawn.</summary>
    public Gender Gender = Gender.Male;

    /// <summary>Animation speed (the animator's "AnimationSpeedScale").</summary>
    public float AnimationSpeedScale = 1f;

    /// <summary>Size of the shadow blob under the character.</summary>
    public float ShadowBlobSize = 2f;

    /// <summary>Scales the chance that stealing from this kind fails.</summary>
    public float StealModifier = 1f;

    /// <summary>Upward offset of the aim point on the spine.</summary>
    public float SpineTransformUpOffset = 0.1f;

    /// <summary>Body height for collision and navigation.</summary>
    public float CharacterHeight = 1.6f;

    /// <summary>Frenzy is allowed above this health percent.</summary>
    public float FrenzyAboveHealthPct = 30f;

    /// <summary>Frenzy is allowed at or below this health percent.</summary>
    public float FrenzyBelowHealthPct = 100f;

    /// <summary>Moves by its navigation agent.</summary>
    public bool NavAgentMovement;

    /// <summary>Run by an NPC brain; off for the player's kind.</summary>
    public bool AIUpdate = true;

    /// <summary>Uses objects.</summary>
    public bool CanUse;

    public bool CanFly;
    public bool CanMakePeace;

    /// <summary>The character may change weapons.</summary>
    public bool CanSwitchWeapons = true;

    /// <summary>The character may change armour.</summary>
    public bool CanSwitchArmors = true;

    /// <summary>The character may use items from its inventory.</summary>
    public bool CanUseInvenoryItems;

    /// <summary>A slave kind.</summary>
    public bool IsSlave;

    public FlyConfig FlyConfig = new();

    /// <summary>Leads its team.</summary>
    public bool TeamLeader;

    /// <summary>Scales the anchor radius of a follower of this kind.</summary>
    public float AnchorRadiusScale = 0.25f;

    /// <summary>The melee kind this character fights with when no unarmed weapon is named.</summary>
    public WeaponSubType MeleeWeaponSubType;

    /// <summary>Its unarmed weapon, when it has a named one.</summary>
    public Weapon? UnarmedWeapon;

    public GameObject? GameObjectPrefab => Prefab;

    public string ID => id;
}
