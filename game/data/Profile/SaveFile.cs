namespace Game.Data;

/// <summary>
/// The save file, "player.dat" in the data folder: its names and where each of its jobs lives.
/// <list type="bullet">
/// <item>Written and read: <c>GameManager.WriteProfile</c> and <c>LoadProfile</c> (game/shell/GameManagerPersistence.cs),
/// through <see cref="NextFileName"/> and one rename, so a crash leaves the old save or the new one.</item>
/// <item>Its text: <see cref="ProfileSaveFormat.Write"/> and <see cref="ProfileSaveFormat.Read"/> over
/// <see cref="SavedRecords"/> (game/data/Records).</item>
/// <item>Validated: <see cref="ProfileSaveFormat.ValidateProfile"/>, which recomputes the integrity hash for the
/// file's own version.</item>
/// <item>Hashed: each record's <c>GetHashCodeWithVersion</c>, built from the primitives in <see cref="SaveHash"/>
/// (game/data/Hashing).</item>
/// </list>
/// The rules a tidy-up must not undo are in game/data/Profile/README.md.
/// </summary>
public static class SaveFile
{
    /// <summary>The save's file name in the data folder.</summary>
    public const string FileName = "player.dat";

    /// <summary>Where a write goes before it is renamed over <see cref="FileName"/>.</summary>
    public const string NextFileName = "player_next.dat";

    /// <summary>The version every write stamps and the hash reads.</summary>
    public const int Version = SaveHash.CurrentVersion;
}
