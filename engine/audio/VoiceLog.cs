namespace Engine.Audio;

public enum VoiceEvent
{
    /// <summary>A voice began (or was scheduled to begin).</summary>
    Start,
    /// <summary>A voice ended: stopped, its clip ran out, or its source went away.</summary>
    Stop,
    /// <summary>A voice was ended to make room for a new one.</summary>
    Steal,
    /// <summary>A new voice found every voice busy with more important sounds and did not start.</summary>
    Refuse,
}

/// <summary>One line of the voice log: what happened, when, to which clip, and the voice's gain and pan then.</summary>
public readonly record struct VoiceLogEntry(VoiceEvent Event, int Frame, long DspSample, string Clip, string Source, float Gain, float Pan);

/// <summary>
/// What the mixer did with its voices, kept in headless runs so tests can see starts, stops and steals
/// with their gain (before panning) and pan (-1 left to 1 right). Holds the latest <see cref="Capacity"/> lines.
/// </summary>
public sealed class VoiceLog
{
    public const int Capacity = 4096;

    private readonly VoiceLogEntry[] _ring;
    private int _start, _count;

    internal VoiceLog(bool enabled)
    {
        Enabled = enabled;
        _ring = enabled ? new VoiceLogEntry[Capacity] : Array.Empty<VoiceLogEntry>();
    }

    public bool Enabled { get; }

    public int Count => _count;

    public VoiceLogEntry this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_start + index) % Capacity];
        }
    }

    /// <summary>A copy of the lines, oldest first.</summary>
    public List<VoiceLogEntry> Entries
    {
        get
        {
            var list = new List<VoiceLogEntry>(_count);
            for (int i = 0; i < _count; i++) list.Add(this[i]);
            return list;
        }
    }

    public void Clear() => _start = _count = 0;

    internal void Add(in VoiceLogEntry e)
    {
        if (!Enabled) return;
        if (_count < Capacity)
        {
            _ring[(_start + _count) % Capacity] = e;
            _count++;
            return;
        }
        _ring[_start] = e;
        _start = (_start + 1) % Capacity;
    }
}
