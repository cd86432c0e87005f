using Engine;

namespace Game.Data;

/// <summary>A character's survival indicators.</summary>
public sealed class CharacterIndicators : IEquatable<CharacterIndicators>
{
    public float Hunger;
    public float Energy;
    public float Thirst;
    public float Toxicity;
    public float Radiation;

    /// <summary>A new record with full energy and nothing else (a plain constructor leaves all five at 0).</summary>
    public static CharacterIndicators Default => new() { Energy = 1f };

    /// <summary>Equal when <see cref="Hunger"/> and <see cref="Energy"/> are (the other three do not count).</summary>
    public bool Equals(CharacterIndicators? other) => other is not null && Hunger.Equals(other.Hunger) && Energy.Equals(other.Energy);

    public override bool Equals(object? obj) => obj is CharacterIndicators other && Equals(other);

    /// <summary>The plain hash: <see cref="Hunger"/> and <see cref="Energy"/>, like equality.</summary>
    public override int GetHashCode() => PlainHash;

    /// <summary>The stable plain hash (the version 6 to 10 integrity hash takes it).</summary>
    public int PlainHash => SaveHash.Fold(SaveHash.Fold(IndicatorsPlainSeed, SaveHash.Of(Hunger)), SaveHash.Of(Energy));

    private const int IndicatorsPlainSeed = 0x1A2B3C4D;
}

/// <summary>Level and experience.</summary>
public sealed class CharacterStats
{
    public float Experience;
    public int Level;

    /// <summary>Experience needed for the next level.</summary>
    public float ExperienceMax;

    public int PerkPoints;

    /// <summary>A new record at level 1.</summary>
    public static CharacterStats Default => new() { Level = 1 };
}

/// <summary>Kills per character template id.</summary>
public sealed class CharacterTemplateKillMap : Dictionary<string, int>
{
    public CharacterTemplateKillMap() : base(StringComparer.Ordinal)
    {
    }
}

/// <summary>Karma and kills of a player character or an NPC.</summary>
public sealed class CharacterProfileStats
{
    /// <summary>Running sum of the karma of the characters killed.</summary>
    public int Karma;

    public CharacterTemplateKillMap KillsByCharacterTemplateId = new();

    /// <summary>Creates the kill map when it is missing.</summary>
    public void EnsureDefaults() => KillsByCharacterTemplateId ??= new CharacterTemplateKillMap();

    /// <summary>Adds the victim's karma, and one kill of its template when the id is not empty.</summary>
    public void RegisterKill(string? characterTemplateId, int karma)
    {
        EnsureDefaults();
        Karma += karma;
        if (string.IsNullOrEmpty(characterTemplateId)) return;
        KillsByCharacterTemplateId.TryGetValue(characterTemplateId, out int kills);
        KillsByCharacterTemplateId[characterTemplateId] = kills + 1;
    }
}

/// <summary>Per-character play totals.</summary>
public struct AnalyticsPlayerStats
{
    /// <summary>Revives used by this character.</summary>
    public int Revives;

    /// <summary>Seconds played with this character.</summary>
    public float TimePlayed;
}

/// <summary>One HUD shortcut to an inventory item.</summary>
public sealed class HudInventoryShortcutData
{
    /// <summary>Id of the HUD element that holds the shortcut.</summary>
    public string ElementId = "";

    /// <summary>Instance id of the item.</summary>
    public string InstanceId = "";

    /// <summary>The item's definition id.</summary>
    public string ItemId = "";

    public Vector2 AnchoredPosition;
}

/// <summary>The new character's inventory and which of its items start equipped (content asset "Config/PlayerStartInventory").</summary>
public sealed class PlayerStartInventory
{
    public const string ConfigPath = "Config/PlayerStartInventory";

    public List<InventoryItem> Items = new();

    /// <summary>Names (by <see cref="SerializedItem.Id"/>) start items to equip.</summary>
    public InventoryItem? primaryWeapon;

    public InventoryItem? secondaryWeapon;

    public InventoryItem? chest;

    /// <summary>The item is one of the three to equip.</summary>
    public bool IsEquippedAtStart(InventoryItem item)
        => item.IsValid && (SameId(primaryWeapon, item) || SameId(secondaryWeapon, item) || SameId(chest, item));

    private static bool SameId(InventoryItem? named, InventoryItem item)
        => named != null && named.IsValid && string.Equals(named.Id, item.Id, StringComparison.Ordinal);
}
