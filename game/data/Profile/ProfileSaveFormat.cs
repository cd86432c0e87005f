namespace Game.Data;

/// <summary>
/// The save file's text and its checks: stamping a profile with a version and its integrity hash, reading one
/// back, and telling a sound file from a damaged or foreign one. The game manager does the file access.
/// </summary>
public static class ProfileSaveFormat
{
    /// <summary>The version every write stamps.</summary>
    public const int ProfileVersion = SaveHash.CurrentVersion;

    /// <summary>Versions 6 to 11 can be read.</summary>
    public static bool IsSupportedProfileVersion(int version)
        => version is >= SaveHash.OldestReadableVersion and <= SaveHash.CurrentVersion;

    /// <summary>Repairs a profile: every missing record, list and text is created, missing characters replaced (none: nothing).</summary>
    public static void EnsureProfileDefaults(LocalPlayerProfile<CharacterProfile>? profile) => profile?.EnsureDefaults();

    /// <summary>
    /// Repairs the profile, stamps <paramref name="version"/> and the integrity hash into it and returns the save
    /// text. The hash is taken from the tree exactly as the text holds it (missing texts as "", repaired numbers as
    /// written), so the file always passes its own check; numbers that had to be repaired are logged.
    /// </summary>
    public static string Write(LocalPlayerProfile<CharacterProfile> profile, int version = ProfileVersion)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (!IsSupportedProfileVersion(version)) throw SaveHash.Unsupported(version);
        profile.EnsureDefaults();
        profile.version = version;
        profile.hash = "";
        var asWritten = SavedRecords.FromJson<LocalPlayerProfile<CharacterProfile>>(SavedRecords.ToJson(profile));
        profile.hash = asWritten.GetHashCodeWithVersion(version);
        return Engine.RecordJson.Serialize(profile);
    }

    /// <summary>Reads a save text; malformed text or a corrupt map raises <see cref="System.Text.Json.JsonException"/>.</summary>
    public static LocalPlayerProfile<CharacterProfile> Read(string json)
        => SavedRecords.FromJson<LocalPlayerProfile<CharacterProfile>>(json);

    /// <summary>
    /// False for a missing profile, an empty hash, a version outside 6 to 11, or a hash that differs (exactly, by
    /// ordinal comparison) from the one recomputed for the profile's own version.
    /// </summary>
    public static bool ValidateProfile(LocalPlayerProfile<CharacterProfile>? profile)
    {
        if (profile == null || string.IsNullOrEmpty(profile.hash) || !IsSupportedProfileVersion(profile.version)) return false;
        try
        {
            return string.Equals(profile.hash, profile.GetHashCodeWithVersion(profile.version), StringComparison.Ordinal);
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }
}
