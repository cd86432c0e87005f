using System.Diagnostics;
using Engine;
using Game.Characters;

namespace Bench;

/// <summary>
/// Splits headless frames into rows by wall-clock marks, for the benchmarks' own reports (never used by the game):
/// two modules that run first and last in each module phase of the frame, two behaviours that run first and last in
/// the Update and LateUpdate passes, and each character's step observer, which names the step of its frame update
/// about to run. Each row gets the time from its mark to the next one. The frame's own per-frame timings are taken
/// with the probe off, since the marks cost a little.
/// </summary>
public sealed class FrameProbe
{
    internal static FrameProbe? Active;

    private readonly List<string> _names = new(128);
    private readonly Dictionary<string, int> _index = new(128, StringComparer.Ordinal);
    private long[] _ticks = new long[128];
    private long[] _bytes = new long[128];
    private long _last, _lastBytes;
    private int _row = -1;
    private int _frames;

    /// <summary>Rows in the order first marked, with the total time of each.</summary>
    public IReadOnlyList<string> Names => _names;

    public int Frames => _frames;

    public int Row(string name)
    {
        if (_index.TryGetValue(name, out int i)) return i;
        i = _names.Count;
        _names.Add(name);
        _index[name] = i;
        if (_ticks.Length <= i)
        {
            Array.Resize(ref _ticks, _ticks.Length * 2);
            Array.Resize(ref _bytes, _ticks.Length);
        }
        return i;
    }

    /// <summary>Ends the current row and starts <paramref name="row"/>.</summary>
    public void Mark(int row)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long now = Stopwatch.GetTimestamp();
        if (_row >= 0)
        {
            _ticks[_row] += now - _last;
            _bytes[_row] += bytes - _lastBytes;
        }
        _row = row;
        _last = now;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Mark(string name) => Mark(Row(name));

    /// <summary>Ends the frame's last row.</summary>
    public void EndFrame()
    {
        Mark(-1);
        _frames++;
    }

    /// <summary>Mean milliseconds per frame of a row.</summary>
    public double MsPerFrame(int row) => _frames == 0 ? 0 : _ticks[row] * 1000.0 / Stopwatch.Frequency / _frames;

    /// <summary>Mean bytes allocated per frame in a row.</summary>
    public double BytesPerFrame(int row) => _frames == 0 ? 0 : _bytes[row] / (double)_frames;

    /// <summary>Marks the module phases, the passes and the steps of <paramref name="characters"/>; call once per runtime.</summary>
    public static FrameProbe Install(EngineRuntime rt, IEnumerable<CharacterControl> characters)
    {
        var probe = new FrameProbe();
        Active = probe;
        rt.GetModule<ProbeFirst>();
        rt.GetModule<ProbeLast>();
        new GameObject("Probe first").AddComponent<ProbePassFirst>();
        new GameObject("Probe last").AddComponent<ProbePassLast>();
        // one table of rows per prefix, shared by the characters: a row's name is made once, not once per character
        // (made per character, the names and the tables' growth showed up as bytes in the steps' rows)
        var npcRows = new Dictionary<string, int>(64, StringComparer.Ordinal);
        var playerRows = new Dictionary<string, int>(64, StringComparer.Ordinal);
        foreach (var c in characters)
        {
            bool isPlayer = c == Game.Shell.LevelController.Instance?.Player;
            string prefix = isPlayer ? "player: " : "npc: ";
            var rows = isPlayer ? playerRows : npcRows;
            c.UpdateStepObserver = step =>
            {
                var p = Active;
                if (p == null) return;
                if (!rows.TryGetValue(step, out int row)) rows[step] = row = p.Row(prefix + step);
                p.Mark(row);
            };
        }
        return probe;
    }

    /// <summary>Each row's milliseconds so far.</summary>
    public double[] Totals()
    {
        var t = new double[_names.Count];
        for (int i = 0; i < t.Length; i++) t[i] = _ticks[i] * 1000.0 / Stopwatch.Frequency;
        return t;
    }

    /// <summary>The <paramref name="count"/> rows that grew most since <paramref name="before"/>, with their milliseconds.</summary>
    public string Biggest(double[] before, int count)
    {
        var now = Totals();
        var grown = new List<(double ms, string name)>();
        for (int i = 0; i < now.Length; i++) grown.Add((now[i] - (i < before.Length ? before[i] : 0), _names[i]));
        grown.Sort((a, b) => b.ms.CompareTo(a.ms));
        return string.Join(", ", grown.Take(count).Select(g => $"{g.name} {g.ms:F1}"));
    }

    /// <summary>The probe's rows, in first-marked order.</summary>
    public void Print(TextWriter to)
    {
        double sum = 0;
        for (int i = 0; i < _names.Count; i++) sum += MsPerFrame(i);
        to.WriteLine($"// rows over {_frames} frames (probe on), total {sum:F3} ms per frame:");
        for (int i = 0; i < _names.Count; i++)
            to.WriteLine($"//   {MsPerFrame(i),8:F4} ms {BytesPerFrame(i),8:F1} B  {_names[i]}");
    }
}

internal abstract class ProbeModule : EngineModule
{
    protected abstract string Edge { get; }
    private readonly Dictionary<string, int> _rows = new(StringComparer.Ordinal);
    private FrameProbe? _rowsOf;

    private void M(string phase)
    {
        var p = FrameProbe.Active;
        if (p == null) return;
        // the module outlives a probe: a new probe numbers its rows anew
        if (!ReferenceEquals(_rowsOf, p))
        {
            _rows.Clear();
            _rowsOf = p;
        }
        if (!_rows.TryGetValue(phase, out int row)) _rows[phase] = row = p.Row(Edge + phase);
        p.Mark(row);
    }

    protected internal override void FixedStep() => M("FixedStep");
    protected internal override void FrameSync() => M("FrameSync");
    protected internal override void UiLayout() => M("UiLayout");
    protected internal override void UiEvents() => M("UiEvents");
    protected internal override void Tweens() => M("Tweens");
    protected internal override void Animators() => M("Animators");
    protected internal override void Navigation() => M("Navigation");
    protected internal override void Effects() => M("Effects");
    protected internal override void LateUiLayout() => M("LateUiLayout");
    protected internal override void Audio() => M("Audio");
}

/// <summary>Runs first in each module phase: its row is that phase's modules.</summary>
internal sealed class ProbeFirst : ProbeModule
{
    public override int Order => int.MinValue;
    protected override string Edge => "modules: ";
}

/// <summary>Runs last in each module phase: its row is what the frame does after that phase, up to the next mark.</summary>
internal sealed class ProbeLast : ProbeModule
{
    public override int Order => int.MaxValue;
    protected override string Edge => "after modules: ";
}

[ExecutionOrder(int.MinValue)]
internal sealed class ProbePassFirst : ScriptBehaviour
{
    protected override void Update() => FrameProbe.Active?.Mark("Update pass (not characters)");
    protected override void LateUpdate() => FrameProbe.Active?.Mark("LateUpdate pass");
}

[ExecutionOrder(int.MaxValue)]
internal sealed class ProbePassLast : ScriptBehaviour
{
    protected override void Update() => FrameProbe.Active?.Mark("after Update pass: coroutines");
    protected override void LateUpdate() => FrameProbe.Active?.Mark("after LateUpdate pass");
}
