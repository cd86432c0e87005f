using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

/// <summary>
/// One armour model set under a character: the armour definition it shows (for one body kind) and its weighted
/// model looks. The character shows one at a time; in damage the shown one lowers what a hit deals by its
/// resistances and wears its item.
/// </summary>
public class ArmorControl : ScriptBehaviour
{
    /// <summary>The shader property of an armour's colour variant.</summary>
    public const string UVSetProperty = "_UVSet";

    /// <summary>The most an armour can resist of a hit, percent, however little the attacker penetrates.</summary>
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
    /// Wears the worn armour item by <paramref name="damage"/>: its durability loses the item grade's wear factor ×
    /// damage × the armour's wear per damage × the difficulty's wear scale, never below 0. Only for an owner that wears
    /// its items out and is not in god mode.
    /// </summary>
    public virtual void ConsumeDurability(float damage)
    {
        var owner = Owner;
        if (owner == null || Armor == null || !owner.StaticFlags.CanBreakItems || owner.Flags.IsGod) return;
        var item = owner.Inventory != null ? owner.Inventory.Equipment[Armor.EquipmentSlot] : null;
        if (item == null || item.Id != Armor.id) return;
        float quality = ItemContext.Current.Qualities.Get(item.Quality).ConsumeDurabilityModifier;
        var difficulty = owner.level != null ? owner.level.Difficulty : null;
        float scale = difficulty != null ? difficulty.DurabulityConsuptionScale : 1f;
        item.Durability = MathF.Max(0f, item.Durability - quality * damage * Armor.DurabilityPerDamage * scale);
    }

    /// <summary>
    /// What is left of <paramref name="baseDamage"/> of <paramref name="damageType"/> after this armour: the threshold,
    /// lowered by the share the attacker pierces, comes off first; then the resistance, lowered by the attacker's
    /// penetration and capped at 90 percent, takes its share. A type the armour names no entry for meets neither.
    /// </summary>
    public float CalculatePenetrationDamage(DamageType damageType, float baseDamage, float armorPenetration, float armorPiercing)
    {
        float resistance = 0f, threshold = 0f;
        if (Armor != null && Armor.Resistances.TryGetValue(damageType, out var r))
        {
            resistance = r.DamageResitance;
            threshold = r.DamageThreshold;
        }
        float d = MathF.Max(baseDamage - MathF.Max((1f - armorPiercing) * threshold, 0f), 0f);
        return d * (100f - MathF.Min(MathF.Max(resistance - armorPenetration, 0f), MaxResistance)) / 100f;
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
