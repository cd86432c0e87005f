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
public class LocalPlayerProfile<T> : BaseProfile where T : class, new()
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
