using System.Globalization;
using Game.Shell;

namespace Game.Data;

/// <summary>The base of the save's root: the player's options.</summary>
public abstract class BaseProfile
{
    public Settings Settings = new();
}

/// <summary>
/// The root of the save: options, the save-format version and integrity hash it was written with, the
/// player's characters, the active one, the totals over all characters and the viewed-item history.
/// </summary>
public class LocalPlayerProfile<T> : BaseProfile where T : class, IHashCodeVersion, new()
{
    /// <summary>The save-format version the file was written with.</summary>
    public int version;

    /// <summary>The integrity hash of the profile for <see cref="version"/>, as signed decimal digits.</summary>
    public string hash = "";

    /// <summary>The player's saved characters; a new root holds one new character.</summary>
    public List<T> CharacterProfiles = new() { new T() };

    /// <summary>Index of the character being played.</summary>
    public int ActiveCharacter;

    public AnalyticsGlobalStats GlobalStats = new();
    public HistoryCollections HistoryCollections = new();

    /// <summary>
    /// The character at <see cref="ActiveCharacter"/> clamped into the list (below 0: the first, past the end:
    /// the last); none while the list is empty or missing.
    /// </summary>
    public T? ActiveProfile
    {
        get
        {
            var list = CharacterProfiles;
            if (list == null || list.Count == 0) return null;
            return list[Math.Clamp(ActiveCharacter, 0, list.Count - 1)];
        }
    }

    private const int Seed6 = 0x2545F491;
    private const int Seed7To9 = 0x61C88647;
    private const int Seed10To11 = 0x7FEB352D;
    private const int CharacterFactor = 37;

    /// <summary>
    /// The integrity hash of the profile for a save version, as signed decimal digits in the invariant culture. Only
    /// the characters count (version 6 multiplies their hashes, so their order does not matter; 7 to 11 fold them in
    /// list order); options, the active index, the totals and the history never do. A version outside 6 to 11 raises
    /// "Unsupported profile version {0}.".
    /// </summary>
    public string GetHashCodeWithVersion(int version)
    {
        if (version is < SaveHash.OldestReadableVersion or > SaveHash.CurrentVersion) throw SaveHash.Unsupported(version);
        int h = version == 6 ? Seed6 : version <= 9 ? Seed7To9 : Seed10To11;
        if (CharacterProfiles != null)
        {
            foreach (var character in CharacterProfiles)
            {
                // A missing entry is replaced by a new character before every write, so none reaches a file.
                int c = character?.GetHashCodeWithVersion(version) ?? 0;
                h = version == 6 ? unchecked(h * c) : SaveHash.Fold(h, c, CharacterFactor);
            }
        }
        return h.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Repairs a root read from a file: every missing record and list is created, a missing character entry is
    /// replaced by a new character, and every character, the totals and the history get their own repairs.
    /// </summary>
    public void EnsureDefaults()
    {
        Settings ??= new Settings();
        Settings.EnsureDefaults();
        hash ??= "";
        CharacterProfiles ??= new List<T>();
        for (int i = 0; i < CharacterProfiles.Count; i++)
        {
            CharacterProfiles[i] ??= new T();
            (CharacterProfiles[i] as CharacterProfile)?.EnsureDefaults();
        }
        GlobalStats ??= new AnalyticsGlobalStats();
        GlobalStats.EnsureDefaults();
        HistoryCollections ??= new HistoryCollections();
        HistoryCollections.EnsureDefaults();
    }
}
