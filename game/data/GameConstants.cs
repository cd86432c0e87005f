using System.Globalization;
using Engine;

namespace Game.Data;

/// <summary>Shared constants and ready-made number texts, so per-frame labels index arrays instead of formatting.</summary>
public static class GameConstants
{
    /// <summary>A near-zero time value standing for a paused game.</summary>
    public const float PausedTime = 0.00001f;

    public const string EquipedSuffix = "E";
    public const string FavoriteSuffix = "F";

    /// <summary>Content id of the backpack quest item, by which the HUD recognises the backpack.</summary>
    public const string BackpackQuestItemId = "1711faa0-e844-42c6-b4f7-3664f167123f";

    public const string Zero = "0";

    /// <summary>"0" to "99"; readers clamp the index themselves.</summary>
    public static readonly string[] Numbers099 = Format("{0}", 100);

    /// <summary>"0" to "999".</summary>
    public static readonly string[] Numbers = Format("{0}", 1000);

    /// <summary>"-0" to "-999".</summary>
    public static readonly string[] MinusNumbers = Format("-{0}", 1000);

    /// <summary>"+0" to "+999".</summary>
    public static readonly string[] PlusNumbers = Format("+{0}", 1000);

    /// <summary>"LVL: 0" to "LVL: 999".</summary>
    public static readonly string[] Levels = Format("LVL: {0}", 1000);

    /// <summary>Crosshair colour choices keyed by the gameplay option.</summary>
    public static readonly IReadOnlyDictionary<int, (string Name, Color Color)> CrossHairColors = new Dictionary<int, (string, Color)>
    {
        [0] = ("WHITE", new Color(1f, 1f, 1f, 1f)),
        [1] = ("BLACK", new Color(0f, 0f, 0f, 1f)),
        [2] = ("RED", new Color(1f, 0f, 0f, 1f)),
        [3] = ("GREEN", new Color(0f, 1f, 0f, 1f)),
    };

    public const string Crafing = "Crafting: ";
    public const string Reparing = "Repairing: ";
    public const string Scrapping = "Scrapping: ";
    public const string Searching = "Searching: ";
    public const string Using = "Using: ";

    private static string[] Format(string format, int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        return texts;
    }
}
