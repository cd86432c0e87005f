using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// A weapon held by a character: the weapon definition it stands for, its kind, its place in the character's
/// weapon order, and the states the character asks about. It holds those states only yet: it never fires,
/// aims, reloads or uses anything, so every state reads "no".
/// </summary>
public partial class WeaponControl : ScriptBehaviour
{
    /// <summary>The character's weapon list is sorted by this, lowest first.</summary>
    public int Priority;

    /// <summary>The weapon definition this object stands for.</summary>
    public Weapon? weaponTemplate;

    public WeaponType WeaponType = WeaponType.Melee;
    public WeaponSubType WeaponSubType = WeaponSubType.None;

    /// <summary>The character holding the weapon (set by the character's set-up).</summary>
    public CharacterControl? Owner;

    /// <summary>An NPC's copy of the weapon's item, set by the template's weapon step.</summary>
    public InventoryItem? NPCInventoryItem;

    /// <summary>Where the hand holds the weapon, and where an NPC's hand holds it when that differs.</summary>
    public Transform? Grip;
    public Transform? GripAI;

    /// <summary>The grip in use: <see cref="GripAI"/> for an NPC owner when it is set, else <see cref="Grip"/>.</summary>
    public Transform? ActiveGrip => Owner != null && !Owner.IsPlayer && GripAI != null ? GripAI : Grip;

    /// <summary>The one-time preparation has run.</summary>
    public bool IsInitialized;

    public bool Aiming;
    public bool isScopeActive;
    public bool IsManualAim;
    public bool ThermalVision;

    /// <summary>How many times <see cref="AfterStart"/> ran (the preparation runs once).</summary>
    public int AfterStartCount { get; private set; }

    public virtual bool IsReloading { get; set; }

    /// <summary>A use started through the weapon runs. Never yet: nothing starts one.</summary>
    public virtual bool IsUsing => false;

    public bool IsMelee => WeaponType == WeaponType.Melee;
    public bool IsMeleeWeapon => IsMelee;
    public bool IsScopeActiveAndNotReloading => isScopeActive && !IsReloading;

    /// <summary>The weapon definition's tuning, or a fresh one without a definition.</summary>
    public WeaponConfig Config => weaponTemplate?.Config ?? DefaultConfig;

    private static readonly WeaponConfig DefaultConfig = new();

    /// <summary>The shortest and longest distance the weapon is made for (its tuning's range).</summary>
    public FloatRange Range => Config.Range;

    /// <summary>
    /// The quality grade of the weapon's slot item (the owner's equipped item of this weapon's definition, else the
    /// NPC's copy); grade 0 without an item.
    /// </summary>
    public ItemQuality GetQuality()
    {
        var item = SlotItem();
        return ItemContext.Current.Qualities.Get(item != null ? item.Quality : 0);
    }

    private InventoryItem? SlotItem()
    {
        var definition = weaponTemplate;
        if (definition == null) return null;
        var inventory = Owner != null ? Owner.Inventory : null;
        var equipped = inventory != null ? inventory.Equipment[definition.EquipmentSlot] : null;
        if (equipped != null && equipped.Id == definition.id) return equipped;
        return NPCInventoryItem;
    }

    /// <summary>One-time preparation after the character has started (effects, projectile pool): marks the weapon prepared.</summary>
    public virtual void AfterStart()
    {
        AfterStartCount++;
        IsInitialized = true;
    }

    /// <summary>Back to a fresh state at the character's respawn: aiming, scope and reload cleared.</summary>
    public virtual void Revive()
    {
        Aiming = false;
        isScopeActive = false;
        IsManualAim = false;
        IsReloading = false;
    }

    /// <summary>Its damage carriers take up the owner's team anew after a team or relation change. Does nothing yet: the weapon has no damage carriers.</summary>
    public virtual void InitCollision() { }

    /// <summary>Its damage carriers stop ignoring the owner's team. Does nothing yet: the weapon has no damage carriers.</summary>
    public virtual void ResetCollision() { }

    /// <summary>Shows the weapon (normal shadows) or leaves only its shadow (shadows only): its renderers on the weapon layer.</summary>
    public void SetVisible(bool visible)
    {
        RendererHelper.renderers.Clear();
        GetComponentsInChildren(true, RendererHelper.renderers);
        foreach (var r in RendererHelper.renderers)
            if (r is MeshRenderer mesh && r.gameObject.layer == (int)Layers.Weapon) mesh.shadowMode = visible ? ShadowMode.On : ShadowMode.ShadowsOnly;
        RendererHelper.renderers.Clear();
    }
}
