using System.Globalization;
using Engine.UI;

namespace Engine.Particles;

/// <summary>
/// Short-lived texts in the world: a number or a word spawned at a world point rises, changes size and fades
/// over its duration, and the window host draws it as projected screen text (after the 3-D pass, hidden behind
/// the camera). Texts live in a fixed pool of <see cref="maxTexts"/> (the oldest makes way), step in the effects
/// phase in scaled time, and spawning a number or a string allocates nothing. Every spawn is also recorded in
/// <see cref="Spawns"/> (the last <see cref="RecordedSpawns"/>), which is what headless tests read.
/// </summary>
public sealed class ParticleTextRenderer : Behaviour
{
    /// <summary>Characters kept of a spawned text; the rest is cut.</summary>
    public const int MaxChars = 24;
    public const int RecordedSpawns = 256;

    /// <summary>Pixels of a start size of 1: a spawn's start size scales this renderer's look.</summary>
    public float fontSize = 1f;
    /// <summary>Seconds a text lives when it is spawned with a duration of 0.</summary>
    public float duration = 1.2f;
    /// <summary>Metres per second the text rises at first.</summary>
    public float riseSpeed = 1.5f;
    /// <summary>How fast the rise slows (per second, exponential).</summary>
    public float riseDrag = 2f;
    /// <summary>Size factor over normalised age; none: a small pop (1.3 down to 1 in the first 15 %).</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Alpha factor over normalised age; none: full for the first half, then fading linearly to 0.</summary>
    public AnimationCurve? alphaOverLifetime;
    public string font = Fonts.Default;
    public bool bold = true;
    /// <summary>A dark copy one pixel down-right under each text, so it reads on any background.</summary>
    public bool shadow = true;
    public int maxTexts = 64;

    private struct Entry
    {
        public int length;
        public Vector3 position;
        public float rise;
        public Color color;
        public float startSize;
        public float age;
        public float duration;
    }

    private Entry[] _entries = Array.Empty<Entry>();
    private char[] _chars = Array.Empty<char>();
    private int _count;
    private readonly List<ParticleTextSpawn> _spawns = new(RecordedSpawns);

    /// <summary>Texts alive now.</summary>
    public int activeCount => _count;

    /// <summary>The last <see cref="RecordedSpawns"/> spawns, oldest first.</summary>
    public IReadOnlyList<ParticleTextSpawn> Spawns => _spawns;

    public void ClearSpawns() => _spawns.Clear();

    /// <summary>Shows <paramref name="text"/> at a world point; a duration of 0 uses the renderer's own.</summary>
    public void Spawn(string text, Vector3 position, Color color, float startSize, float duration = 0f)
    {
        ArgumentNullException.ThrowIfNull(text);
        int slot = Take(position, color, startSize, duration, out float used);
        int n = Math.Min(text.Length, MaxChars);
        text.AsSpan(0, n).CopyTo(_chars.AsSpan(slot * MaxChars, MaxChars));
        _entries[slot].length = n;
        Record(new ParticleTextSpawn(text, 0, false, position, color, startSize, used, Time.frameCount));
    }

    /// <summary>Shows a whole number (formatted without allocating) at a world point.</summary>
    public void Spawn(int number, Vector3 position, Color color, float startSize, float duration = 0f)
    {
        int slot = Take(position, color, startSize, duration, out float used);
        number.TryFormat(_chars.AsSpan(slot * MaxChars, MaxChars), out int n, default, CultureInfo.InvariantCulture);
        _entries[slot].length = n;
        Record(new ParticleTextSpawn(null, number, true, position, color, startSize, used, Time.frameCount));
    }

    /// <summary>Removes every live text (the record stays).</summary>
    public void Clear() => _count = 0;

    // ---- what the host (and tests) read of the live texts ----

    /// <summary>The characters of live text <paramref name="index"/>.</summary>
    public ReadOnlySpan<char> CharsOf(int index)
    {
        Check(index);
        return _chars.AsSpan(index * MaxChars, _entries[index].length);
    }

    /// <summary>The text of live text <paramref name="index"/> as a string (allocates: for tests and tools).</summary>
    public string TextOf(int index) => new(CharsOf(index));

    /// <summary>Where live text <paramref name="index"/> is now: its spawn point raised by how far it has risen.</summary>
    public Vector3 PositionOf(int index)
    {
        Check(index);
        ref readonly var e = ref _entries[index];
        return e.position + Vector3.up * e.rise;
    }

    /// <summary>The font size in pixels now (start size times <see cref="fontSize"/> times the size curve).</summary>
    public float SizeOf(int index)
    {
        Check(index);
        ref readonly var e = ref _entries[index];
        return e.startSize * fontSize * SizeFactor(e.age / e.duration);
    }

    /// <summary>The colour now, its alpha times the fade curve.</summary>
    public Color ColorOf(int index)
    {
        Check(index);
        ref readonly var e = ref _entries[index];
        var c = e.color;
        c.a *= AlphaFactor(e.age / e.duration);
        return c;
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        float drag = MathF.Max(0f, riseDrag);
        float decay = MathF.Exp(-drag * dt);
        int i = 0;
        while (i < _count)
        {
            ref var e = ref _entries[i];
            // distance risen over dt at a speed decaying exponentially from the age so far
            float v0 = riseSpeed * MathF.Exp(-drag * e.age);
            e.rise += drag > 1e-6f ? v0 * (1f - decay) / drag : v0 * dt;
            e.age += dt;
            if (e.age >= e.duration - 1e-5f)
            {
                RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    private float SizeFactor(float t)
    {
        if (sizeOverLifetime != null) return MathF.Max(0f, sizeOverLifetime.Evaluate(t));
        return t < 0.15f ? Maths.Lerp(1.3f, 1f, t / 0.15f) : 1f;
    }

    private float AlphaFactor(float t)
    {
        if (alphaOverLifetime != null) return Maths.Clamp01(alphaOverLifetime.Evaluate(t));
        return t < 0.5f ? 1f : Maths.Clamp01((1f - t) / 0.5f);
    }

    private int Take(Vector3 position, Color color, float startSize, float wanted, out float used)
    {
        ThrowIfDestroyed();
        int max = Math.Max(1, maxTexts);
        if (_entries.Length != max)
        {
            Array.Resize(ref _entries, max);
            Array.Resize(ref _chars, max * MaxChars);
            _count = Math.Min(_count, max);
        }
        used = wanted > 0f && float.IsFinite(wanted) ? wanted : MathF.Max(0.01f, duration);
        if (_count == max)
        {
            // full: the oldest makes way
            int oldest = 0;
            for (int k = 1; k < _count; k++)
                if (_entries[k].age > _entries[oldest].age) oldest = k;
            RemoveAt(oldest);
        }
        int slot = _count++;
        _entries[slot] = new Entry
        {
            position = position, color = color, startSize = float.IsFinite(startSize) ? MathF.Max(0f, startSize) : 0f,
            duration = used,
        };
        return slot;
    }

    private void RemoveAt(int i)
    {
        int last = --_count;
        if (i == last) return;
        _entries[i] = _entries[last];
        Array.Copy(_chars, last * MaxChars, _chars, i * MaxChars, MaxChars);
    }

    private void Record(in ParticleTextSpawn s)
    {
        if (_spawns.Count == RecordedSpawns) _spawns.RemoveAt(0);
        _spawns.Add(s);
    }

    private void Check(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"There are {_count} live texts.");
    }

    internal override void OnEngineEnable() => ParticleModule.Require().Add(this);

    internal override void OnEngineDisable()
    {
        _count = 0;
        ParticleModule.Find()?.Remove(this);
    }

    internal override void OnEngineDestroy() => ParticleModule.Find()?.Remove(this);
}

/// <summary>One spawn as it was asked for: a text or a number, where, in what colour and size, for how long (seconds), on which frame.</summary>
public readonly record struct ParticleTextSpawn(string? text, int number, bool isNumber, Vector3 position, Color color,
    float startSize, float duration, int frame)
{
    /// <summary>The text shown (a number formatted as drawn).</summary>
    public string Text => isNumber ? number.ToString(CultureInfo.InvariantCulture) : text ?? "";
}
