using System.Globalization;
using Engine;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// The integrity hash written into the save and checked when it is read, for a given save-format version.
/// </summary>
/// <remarks>
/// Until the records carry their own versioned field hashes, this hashes each character's saved JSON form with
/// our stable text hash and folds the results in list order: the same characters covered, the settings, active
/// index, totals and history left out, the version mixed into the seed. Swap <see cref="Compute"/> for the
/// records' own hash when it lands; nothing else changes.
/// </remarks>
public static class ProfileIntegrity
{
    public const int OldestVersion = 6;
    public const int NewestVersion = 11;

    public static bool IsSupportedVersion(int version) => version >= OldestVersion && version <= NewestVersion;

    /// <summary>The hash as signed decimal digits; an unsupported version raises "Unsupported profile version {0}.".</summary>
    public static string Compute(LocalPlayerProfile<CharacterProfile> profile, int version)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (!IsSupportedVersion(version))
            throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Unsupported profile version {0}.", version));
        int h = unchecked(17 * 31 + version);
        var list = profile.CharacterProfiles;
        if (list != null)
            foreach (var c in list)
                h = unchecked(h * 23 + (c == null ? 0 : StableHash.Of(RecordJson.Serialize(c))));
        return h.ToString(CultureInfo.InvariantCulture);
    }
}
