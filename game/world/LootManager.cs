using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// Turns a loot template into item stacks: a constant template gives each entry once; a weighted one draws a number
/// of distinct entries by weight, skipping entries whose conditions fail for the owner. Money is scaled by the
/// difficulty and by the owner's kind; drawn weapons and armour get a quality and every drawn item a wear.
/// </summary>
/// <remarks>
/// Random sources: the caller's seeded source chooses the entries and the counts of constant entries; the engine's
/// shared source (<see cref="Rng"/>) draws the number of draws, drawn stack sizes, the quality and durability
/// options and the durability inside the chosen range. One long-lived stream, so two calls in one tick draw
/// differently and a seeded run replays. Main thread only; the scratch lists are reused from call to call.
/// </remarks>
public sealed class LootManager
{
    /// <summary>A drawn item's durability is at most this.</summary>
    public const float MaxDurability = 2f;

    /// <summary>Durability a drawn item gains per quality grade.</summary>
    public const float DurabilityPerQuality = 0.2f;

    [ThreadStatic] private static LootManager? shared;

    /// <summary>The manager of this thread (the game's main thread in play).</summary>
    public static LootManager Shared => shared ??= new LootManager();

    /// <summary>Indexes into <see cref="LootFiltered"/> drawn during the current call.</summary>
    public readonly HashSet<int> LootItemsCache = new();

    /// <summary>The entries that may be drawn, rebuilt before every draw.</summary>
    public readonly List<LootItem> LootFiltered = new();

    /// <summary>Appends what <paramref name="lootTemplate"/> yields for <paramref name="owner"/> to <paramref name="items"/>; nothing for no template.</summary>
    public static void GetItems(LootTemplate? lootTemplate, List<InventoryItem> items, Pcg32 random, CharacterControl? owner)
        => Shared.Generate(lootTemplate, items, random, owner);

    /// <summary>The work behind <see cref="GetItems"/>.</summary>
    public void Generate(LootTemplate? lootTemplate, List<InventoryItem> items, Pcg32 random, CharacterControl? owner)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(random);
        LootItemsCache.Clear();
        if (lootTemplate == null) return;
        var list = lootTemplate.LootList;
        if (list == null) return;

        float moneyScale = owner != null && owner.CharacterTemplate != null ? owner.CharacterTemplate.LootMoneyScale : 1f;
        bool scaleMoney = owner == null || (!owner.IsEnslaved && string.IsNullOrEmpty(owner.StaticFields.FormerSlaveId));
        var level = LevelController.Instance;
        float lootScale = level != null && level.Difficulty != null ? level.Difficulty.LootScale : 1f;
        var settings = LevelController.Config.GameSettings;
        var qualities = settings.ItemQualityOptions;
        var durabilities = settings.itemDurabilityOptions;
        QualityRange(qualities, out int qualityMin, out int qualityMax);

        int steps = lootTemplate.Constant ? list.Count : lootTemplate.TotalItems.Random(Rng.Source);
        for (int i = 0; i < steps; i++)
        {
            if (lootTemplate.Constant) AddConstant(list[i], items, random, scaleMoney, moneyScale);
            else DrawOne(list, items, random, owner, scaleMoney, moneyScale, lootScale, qualities, durabilities, qualityMin, qualityMax);
        }
        LootFiltered.Clear();
    }

    private static void AddConstant(LootItem entry, List<InventoryItem> items, Pcg32 random, bool scaleMoney, float moneyScale)
    {
        var definition = entry != null ? entry.Item : null;
        if (definition == null || !definition.Lootable || !(entry!.Chance > 0f)) return;
        var range = entry.Count.Max < entry.Count.Min ? new IntRange(entry.Count.Min, entry.Count.Min) : entry.Count;
        int count = range.Random(random);
        if (definition.IsMoney && scaleMoney) count = Maths.RoundToInt(count * moneyScale);
        if (count <= 0) return;
        var stack = definition.ToInventory(count);
        stack.Quality = entry.ItemQuality != null ? entry.ItemQuality.Value : 0;
        stack.AddStack(items);
    }

    private void DrawOne(List<LootItem> list, List<InventoryItem> items, Pcg32 random, CharacterControl? owner, bool scaleMoney,
        float moneyScale, float lootScale, List<ItemQualityOption>? qualities, List<ItemDurabilityOption>? durabilities, int qualityMin, int qualityMax)
    {
        LootFiltered.Clear();
        for (int k = 0; k < list.Count; k++)
        {
            var e = list[k];
            if (e == null || e.Item == null || !e.Item.Lootable) continue;
            if (owner != null && e.Conditions != null && !AllTrue(e, owner)) continue;
            LootFiltered.Add(e);
        }
        int index = MathExtensions.Sample(LootFiltered, random);
        if (index < 0 || index >= LootFiltered.Count || LootItemsCache.Contains(index)) return;

        var entry = LootFiltered[index];
        var definition = entry.Item!;
        int count = 1;
        if (definition.StackCount != 1)
        {
            int drawn = Rng.Range(entry.Count.Min, entry.Count.Max);
            count = Maths.RoundToInt(drawn * (definition.IsMoney ? lootScale : 1f));
        }
        if (definition.IsMoney && scaleMoney) count = Maths.RoundToInt(count * moneyScale);
        if (count <= 0) return;

        int quality = 0;
        if (entry.ItemQuality != null) quality = entry.ItemQuality.Value;
        else if (definition.ItemClass is ItemClass.Weapon or ItemClass.Armor && !definition.StaticQuality)
        {
            var options = qualities;
            int pick = options != null ? MathExtensions.Sample(options, Rng.Source) : -1;
            if (pick >= 0 && options![pick].ItemQuality != null) quality = options[pick].ItemQuality!.Value;
        }
        quality = Math.Clamp(quality, qualityMin, qualityMax);

        float durability = 1f;
        if (definition.HasDurability)
        {
            var options = durabilities;
            int pick = options != null ? MathExtensions.Sample(options, Rng.Source) : -1;
            if (pick >= 0) durability = Rng.Range(options![pick].Durability.minValue, options[pick].Durability.maxValue);
        }
        durability = MathF.Min(MaxDurability, MathF.Max(0f, quality * DurabilityPerQuality) + durability);

        var stack = definition.ToInventory(count);
        stack.Quality = quality;
        stack.Durability = durability;
        stack.AddStack(items);
        LootItemsCache.Add(index);
    }

    private static bool AllTrue(LootItem entry, CharacterControl owner)
    {
        var conditions = entry.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i] != null && !conditions[i].IsTrue(entry, owner)) return false;
        return true;
    }

    /// <summary>The smallest and largest grade among the tuning record's quality options; 0 to 0 without any.</summary>
    public static void QualityRange(List<ItemQualityOption>? options, out int min, out int max)
    {
        min = 0;
        max = 0;
        if (options == null) return;
        bool any = false;
        foreach (var o in options)
        {
            if (o == null || o.ItemQuality == null) continue;
            int v = o.ItemQuality.Value;
            if (!any || v < min) min = v;
            if (!any || v > max) max = v;
            any = true;
        }
    }
}
