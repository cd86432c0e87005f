using Engine;

namespace Game.Data;

/// <summary>
/// The save's JSON form for the game's records (see <see cref="RecordJson"/>): every number that is not
/// finite is written as the value a fresh record has (or 0) and reported on the warning log, so a bad
/// value never reaches a file and never goes unnoticed.
/// </summary>
public static class SavedRecords
{
    /// <summary>The start of the warning logged for every repaired number.</summary>
    public const string RepairWarning = "Saved record repaired: ";

    /// <summary>Writes a record in the save's compact form, logging every repaired number.</summary>
    public static string ToJson(object record) => RecordJson.Serialize(record, LogRepair);

    /// <summary>Reads a record; malformed text or a corrupt map raises <see cref="System.Text.Json.JsonException"/>.</summary>
    public static T FromJson<T>(string json) where T : class => RecordJson.Deserialize<T>(json);

    private static void LogRepair(string what) => Debug.LogWarning(RepairWarning + what);
}
