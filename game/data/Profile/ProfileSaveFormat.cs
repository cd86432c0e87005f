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
    /// text, written once. The hash is taken from the profile holding exactly the values the text holds (missing
    /// texts as "", repaired numbers as written), so the file always passes its own check; numbers that had to be
    /// repaired are logged and stay as they were in memory. Besides the repairs, only the version and the hash change.
    /// </summary>
    public static string Write(LocalPlayerProfile<CharacterProfile> profile, int version = ProfileVersion)
        => Stamped(profile, version, static (p, stamp) => SavedRecords.ToJson(p, nameof(p.hash), stamp));

    /// <summary>The same as <see cref="Write"/>, as the UTF-8 bytes of the file (no text in between).</summary>
    public static byte[] WriteUtf8(LocalPlayerProfile<CharacterProfile> profile, int version = ProfileVersion)
        => Stamped(profile, version, static (p, stamp) => SavedRecords.ToUtf8(p, nameof(p.hash), stamp));

    /// <summary>Repairs and stamps the profile around one write; the write calls the stamp once, when the text holds its values.</summary>
    private static T Stamped<T>(LocalPlayerProfile<CharacterProfile> profile, int version, Func<LocalPlayerProfile<CharacterProfile>, Func<string>, T> write)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (!IsSupportedProfileVersion(version)) throw SaveHash.Unsupported(version);
        profile.EnsureDefaults();
        profile.version = version;
        profile.hash = "";
        string hash = "";
        var written = write(profile, () => hash = profile.GetHashCodeWithVersion(version));
        profile.hash = hash;
        return written;
    }

    /// <summary>Reads a save text; malformed text or a corrupt map raises <see cref="System.Text.Json.JsonException"/>.</summary>
    public static LocalPlayerProfile<CharacterProfile> Read(string json)
        => SavedRecords.FromJson<LocalPlayerProfile<CharacterProfile>>(json);

    /// <summary>Reads a save file's UTF-8 bytes; malformed text or a corrupt map raises <see cref="System.Text.Json.JsonException"/>.</summary>
    public static LocalPlayerProfile<CharacterProfile> Read(ReadOnlySpan<byte> utf8)
        => (LocalPlayerProfile<CharacterProfile>)Engine.RecordJson.Deserialize(utf8, typeof(LocalPlayerProfile<CharacterProfile>));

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
