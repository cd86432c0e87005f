/*
 * Holds one property's keyframes as parallel arrays of times and values, filled by the constructor
 * or by the content reader and interpolated by Sample. ReadContent dispatches on each JSON field
 * name and hands the key list to ReadKeys, which reports malformed keys through the ReadContext
 * and skips them. Sample scans forward through the times, so both routes depend on keys in
 * ascending order.
 */
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// Keyframes for one property of a transform below the animator (weapon parts: a sliding bolt, a
/// drum). Authored as <c>{"path": "Slide", "property": "localPosition", "keys": [[0, [0,0,0]], [0.1, [0,0,-0.05]]]}</c>
/// with key times in seconds; values between keys are linear.
/// </summary>
public sealed class ClipTrack : IReadsOwnContent
{
    public const string LocalPosition = "localPosition";
    public const string LocalEulerAngles = "localEulerAngles";
    public const string LocalScale = "localScale";

    public string path = "";
    public string property = LocalPosition;
    /// <summary>
    /// Seconds, ascending; times[i] belongs to values[i], so the two arrays must keep equal lengths
    /// and be replaced together.
    /// </summary>
    public float[] times = Array.Empty<float>();
    public Vector3[] values = Array.Empty<Vector3>();

    public ClipTrack() { }

    /// <summary>
    /// Keeps the keys in the order given, without sorting or checking them, so the caller must pass
    /// them by rising time.
    /// </summary>
    public ClipTrack(string path, string property, params (float time, Vector3 value)[] keys)
    {
        this.path = path;
        this.property = property;
        times = new float[keys.Length];
        values = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++) (times[i], values[i]) = keys[i];
    }

    internal bool IsKnownProperty => property is LocalPosition or LocalEulerAngles or LocalScale;

    /// <summary>The value at <paramref name="seconds"/>, held flat before the first and after the last key.</summary>
    public Vector3 Sample(float seconds)
    {
        int n = times.Length;
        if (n == 0) return Vector3.zero;
        if (seconds <= times[0]) return values[0];
        for (int i = 1; i < n; i++)
        {
            if (seconds > times[i]) continue;
            // With keys at 0 (z 0) and 0.1 (z -0.05), 0.025 seconds gives u = 0.25 and z =
            // -0.0125. Two keys at one time make a step: the earlier value at that instant, the
            // later one just after it.
            float span = times[i] - times[i - 1];
            float u = span > 0f ? (seconds - times[i - 1]) / span : 1f;
            return values[i - 1] + (values[i] - values[i - 1]) * u;
        }
        return values[n - 1];
    }

    void IReadsOwnContent.ReadContent(JsonElement e, ReadContext ctx, string at)
    {
        foreach (var p in e.EnumerateObject())
        {
            string where = at + "." + p.Name;
            switch (p.Name)
            {
                case "path":
                    path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                    break;
                case "property":
                    property = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                    if (!IsKnownProperty) ctx.Error(where, $"'{property}' is not a track property (localPosition, localEulerAngles, localScale)");
                    break;
                case "keys":
                    ReadKeys(p.Value, ctx, where);
                    break;
                default:
                    ctx.Error(where, $"ClipTrack has no field '{p.Name}'");
                    break;
            }
        }
    }

    private void ReadKeys(JsonElement e, ReadContext ctx, string at)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            ctx.Error(at, "keys are a list of [time, [x, y, z]]");
            return;
        }
        var t = new List<float>();
        var v = new List<Vector3>();
        int i = 0;
        foreach (var key in e.EnumerateArray())
        {
            // The index counts rejected keys too, so an error points at the entry's place in the
            // authored list.
            string where = $"{at}[{i++}]";
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || key[0].ValueKind != JsonValueKind.Number
                || key[1].ValueKind != JsonValueKind.Array || key[1].GetArrayLength() != 3)
            {
                ctx.Error(where, "a key is [time, [x, y, z]]");
                continue;
            }
            float time = key[0].GetSingle();
            // Compares with the last accepted key; equal times pass, which is what allows a step.
            if (t.Count > 0 && time < t[^1]) ctx.Error(where, "key times must not go backwards");
            var c = key[1];
            if (c[0].ValueKind != JsonValueKind.Number || c[1].ValueKind != JsonValueKind.Number || c[2].ValueKind != JsonValueKind.Number)
            {
                ctx.Error(where, "a key value is three numbers");
                continue;
            }
            t.Add(time);
            v.Add(new Vector3(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle()));
        }
        // Time and value were added in pairs, so both arrays come out the same length.
        times = t.ToArray();
        values = v.ToArray();
    }
}
