using System.Globalization;

namespace Engine;

/// <summary>Something whose state must repeat from a seed: it writes that state into the runtime's digest.</summary>
public interface IStateDigestSource
{
    void WriteDigest(DigestWriter w);
}

/// <summary>One item of a digest: its kind ("body", "character", "clock", "stream"), its name and the hash of its state.</summary>
public readonly record struct DigestPart(string Kind, string Name, ulong Hash);

/// <summary>
/// Folds what a source writes into one 64-bit FNV-1a hash, item by item. Floats and doubles go in by their exact
/// bits, so a difference in the last bit (or in the sign of a zero) shows.
/// </summary>
public sealed class DigestWriter
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    private ulong _total = Offset, _item = Offset;
    private string? _kind, _name;
    private List<DigestPart>? _parts;

    internal void Reset(List<DigestPart>? parts)
    {
        _total = Offset;
        _item = Offset;
        _kind = _name = null;
        _parts = parts;
    }

    internal ulong Finish()
    {
        EndItem();
        return _total;
    }

    /// <summary>Starts the next item; what follows until the next call belongs to it. Spaces in the name become '_', so a part line splits on spaces.</summary>
    public void Item(string kind, string name)
    {
        EndItem();
        _kind = kind;
        _name = _parts == null ? name : name.Replace(' ', '_');
        _item = Offset;
    }

    /// <summary>Whether item names are kept (parts were asked for): a source can skip making a name nobody reads.</summary>
    public bool NamesParts => _parts != null;

    /// <summary>Starts the next item, named "index:name" (the name is made only when parts are asked for).</summary>
    public void Item(string kind, int index, string name)
        => Item(kind, _parts == null ? "" : string.Concat(index.ToString(CultureInfo.InvariantCulture), ":", name));

    /// <summary>Starts the next item, named "index:root/object" after the object and its hierarchy's root.</summary>
    public void Item(string kind, int index, GameObject obj)
    {
        if (_parts == null)
        {
            Item(kind, "");
            return;
        }
        var root = obj.transformUnchecked.root.gameObject;
        Item(kind, index, ReferenceEquals(root, obj) ? obj.name : string.Concat(root.name, "/", obj.name));
    }

    private void EndItem()
    {
        if (_kind != null) _parts?.Add(new DigestPart(_kind, _name!, _item));
        _kind = _name = null;
    }

    public void Add(ulong v)
    {
        for (int i = 0; i < 8; i++)
        {
            byte b = (byte)(v >> (i * 8));
            _total = unchecked((_total ^ b) * Prime);
            _item = unchecked((_item ^ b) * Prime);
        }
    }

    public void Add(long v) => Add(unchecked((ulong)v));
    public void Add(int v) => Add(unchecked((ulong)(uint)v));
    public void Add(bool v) => Add(v ? 1UL : 0UL);
    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));
    public void Add(uint v) => Add((ulong)v);

    public void Add(Vector3 v)
    {
        Add(v.x);
        Add(v.y);
        Add(v.z);
    }

    public void Add(Quaternion q)
    {
        Add(q.x);
        Add(q.y);
        Add(q.z);
        Add(q.w);
    }

    public void Add(Pcg32 rng)
    {
        Add(rng.State);
        Add(rng.Increment);
    }

    public void Add(string? s)
    {
        if (s == null)
        {
            Add(ulong.MaxValue);
            return;
        }
        Add(s.Length);
        foreach (char c in s) Add((uint)c);
    }

    /// <summary>The bytes of a plain value block (flags, fields), as they lie in memory.</summary>
    public void AddBlock<T>(in T block) where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in block));
        foreach (byte b in bytes)
        {
            _total = unchecked((_total ^ b) * Prime);
            _item = unchecked((_item ^ b) * Prime);
        }
    }
}

/// <summary>
/// The digest of a running simulation: the sources registered with the runtime (its clock and random streams, the
/// physics bodies, and whatever the game adds) folded into one hash. Two runs from the same seed and input give the
/// same digest frame for frame; the first frame where they differ is where they parted, and the parts name what.
/// </summary>
public sealed class StateDigest
{
    private readonly List<IStateDigestSource> _sources = new();
    private readonly DigestWriter _writer = new();

    public void Register(IStateDigestSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void Unregister(IStateDigestSource source) => _sources.Remove(source);

    /// <summary>The hash over every source in registration order; <paramref name="parts"/>, when given, gets one entry per item.</summary>
    public ulong Compute(List<DigestPart>? parts = null)
    {
        _writer.Reset(parts);
        foreach (var s in _sources) s.WriteDigest(_writer);
        return _writer.Finish();
    }

    /// <summary>The line a headless run prints: "digest &lt;frame&gt; &lt;hex&gt;".</summary>
    public static string Line(int frame, ulong hash) => string.Create(CultureInfo.InvariantCulture, $"digest {frame} {hash:x16}");

    /// <summary>The line that names one part: "part &lt;frame&gt; &lt;kind&gt; &lt;name&gt; &lt;hex&gt;".</summary>
    public static string PartLine(int frame, DigestPart p) => string.Create(CultureInfo.InvariantCulture, $"part {frame} {p.Kind} {p.Name} {p.Hash:x16}");
}

/// <summary>Reads two runs' printed digests and says where they first part.</summary>
public static class DigestComparison
{
    /// <summary>
    /// Null when both outputs hold the same digest lines; else the first frame whose digest differs (or where one run
    /// stops), with the parts printed for that frame that differ: "frame 270: body 150:Raider/Hips, ...".
    /// </summary>
    public static string? FirstDifference(string outputA, string outputB)
    {
        var a = Digests(outputA);
        var b = Digests(outputB);
        if (a.Count == 0) return "the first run printed no digest";
        if (b.Count == 0) return "the second run printed no digest";
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++)
        {
            if (a[i] == b[i]) continue;
            int frame = FrameOf(a[i]);
            var pa = Parts(outputA, frame);
            var pb = Parts(outputB, frame);
            var what = new List<string>();
            foreach (var (key, hash) in pa)
                if (!pb.TryGetValue(key, out var other) || other != hash) what.Add(key);
            foreach (var key in pb.Keys)
                if (!pa.ContainsKey(key)) what.Add(key + " (second run only)");
            string detail = what.Count == 0 ? (pa.Count == 0 ? "no parts printed" : "the parts agree, their order differs")
                : string.Join(", ", what.Take(12)) + (what.Count > 12 ? $" and {what.Count - 12} more" : "");
            return $"frame {frame}: {a[i]} against {b[i]}; differs: {detail}";
        }
        if (a.Count != b.Count)
            return $"one run stopped early: {a.Count} digests against {b.Count}, the same up to frame {FrameOf(a[n - 1])}";
        return null;
    }

    private static List<string> Digests(string output)
    {
        var list = new List<string>();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("digest ", StringComparison.Ordinal)) list.Add(line.TrimEnd('\r'));
        return list;
    }

    private static int FrameOf(string digestLine)
        => int.Parse(digestLine.Split(' ')[1], CultureInfo.InvariantCulture);

    // "part <frame> <kind> <name> <hex>": the kind and name as the key (a name holds no space)
    private static Dictionary<string, string> Parts(string output, int frame)
    {
        var prefix = string.Create(CultureInfo.InvariantCulture, $"part {frame} ");
        var parts = new Dictionary<string, string>();
        foreach (var raw in output.Split('\n'))
        {
            if (!raw.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var line = raw.TrimEnd('\r');
            int last = line.LastIndexOf(' ');
            parts.TryAdd(line[prefix.Length..last], line[(last + 1)..]);
        }
        return parts;
    }
}
