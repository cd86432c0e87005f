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

    /// <summary>
    /// Writes a record once, logging every repaired number, with one of its text fields filled in last by
    /// <paramref name="stamp"/>, which sees the record exactly as the text will read back (see <see cref="RecordJson"/>).
    /// </summary>
    public static string ToJson(object record, string stampedField, Func<string> stamp)
        => RecordJson.Serialize(record, LogRepair, stampedField, stamp);

    /// <summary>The same as <see cref="ToJson(object, string, Func{string})"/>, as UTF-8 bytes.</summary>
    public static byte[] ToUtf8(object record, string stampedField, Func<string> stamp)
        => RecordJson.SerializeToUtf8(record, LogRepair, stampedField, stamp);

    /// <summary>Reads a record; malformed text or a corrupt map raises <see cref="System.Text.Json.JsonException"/>.</summary>
    public static T FromJson<T>(string json) where T : class => RecordJson.Deserialize<T>(json);

    private static void LogRepair(string what) => Debug.LogWarning(RepairWarning + what);
}
