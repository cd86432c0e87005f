using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

/// <summary>
/// One armour model set under a character: the armour definition it shows (for one body kind) and its weighted
/// model looks. The character shows one at a time; the damage rules ask the shown one how much of a hit gets
/// through and wear its item.
/// </summary>
public class ArmorControl : ScriptBehaviour
{
    /// <summary>The shader property of an armour's colour variant.</summary>
    public const string UVSetProperty = "_UVSet";

    /// <summary>Most of a hit that a resistance can stop, in percent.</summary>
    public const float MaxResistance = 90f;

    [NotAuthored] public CharacterControl? Owner;
    [NotAuthored] public LevelController? level;
    public Gender Gender = Gender.Any;
    public Sex Sex = Sex.Any;

    /// <summary>Left out of the character's armour list.</summary>
    public bool isHidden;

    public Armor? Armor;
    public List<ArmorModelOptions> ModelOptions = new();

    /// <summary>The shader values the shown model's renderer takes (its colour variant).</summary>
    [NotAuthored] public MaterialPropertyBlock? MaterialProps;

    [NotAuthored] public bool IsActivated;

    protected override void Awake()
    {
        if (Owner == null) Owner = GetComponentInParent<CharacterControl>(true);
        level = LevelController.Instance;
        MaterialProps ??= new MaterialPropertyBlock();
    }

    public override string ToString() => Armor != null ? Armor.DisplayName : base.ToString();

    /// <summary>The owner's item in this armour's equipment slot; none without an owner, inventory or definition.</summary>
    public virtual InventoryItem? GetEquipedItemSlotItem()
    {
        var inventory = Owner != null ? Owner.Inventory : null;
        if (inventory == null || Armor == null) return null;
        return inventory.Equipment[Armor.EquipmentSlot];
    }

    /// <summary>
    /// Wears the worn item by the damage dealt: its quality's wear factor × <paramref name="damage"/> × the armour's
    /// durability per damage × the difficulty's wear scale, never below 0. Nothing for an owner that cannot break
    /// items or is invulnerable, or an empty slot.
    /// </summary>
    public virtual void ConsumeDurability(float damage)
    {
        var owner = Owner;
        if (owner == null || !owner.StaticFlags.CanBreakItems || owner.Flags.IsGod || Armor == null) return;
        var item = GetEquipedItemSlotItem();
        if (item == null) return;
        float quality = ItemContext.Current.Qualities.TryGet(item.Quality, out var grade) ? grade.ConsumeDurabilityModifier : 1f;
        var hub = level != null ? level : LevelController.Instance;
        float difficulty = hub != null && hub.Difficulty != null ? hub.Difficulty.DurabulityConsuptionScale : 1f;
        item.Durability = MathF.Max(0f, item.Durability - quality * damage * Armor.DurabilityPerDamage * difficulty);
    }

    /// <summary>
    /// The damage that gets through: the threshold for the type (less its pierced share) is taken off first, never
    /// below 0; then the resistance (less the penetration) cuts a percentage, at most 90 %.
    /// </summary>
    public float CalculatePenetrationDamage(DamageType damageType, float baseDamage, float armorPenetration, float armorPiercing)
    {
        float resistance = 0f, threshold = 0f;
        if (Armor != null && Armor.Resistances.TryGetValue(damageType, out var r))
        {
            resistance = r.DamageResitance;
            threshold = r.DamageThreshold;
        }
        float d = MathF.Max(0f, baseDamage - MathF.Max(0f, (1f - armorPiercing) * threshold));
        float k = MathF.Min(MaxResistance, MathF.Max(0f, resistance - armorPenetration));
        return d * (100f - k) / 100f;
    }

    /// <summary>The equip sound, when the living, standing owner with a sound source is in a level that plays and is not loading.</summary>
    public void OnActivate()
    {
        var owner = Owner;
        if (owner == null || owner.IsDead || owner.IsLayingDown) return;
        var sound = Armor != null ? Armor.FXConfig.Equip : null;
        if (sound == null) return;
        var hub = level != null ? level : LevelController.Instance;
        if (hub == null || !hub.IsPlaying || hub.IsLoading) return;
        if (owner.AudioSource != null) sound.PlayOneShot(owner.AudioSource, 1f);
    }
}
