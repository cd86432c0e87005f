using System.Text.Json;

namespace Engine.Audio;

/// <summary>
/// The game's mixer, read from content/Audio/Mixer.json: a tree of groups under one master, the exposed
/// parameters that set their levels (dB) and pitch (a multiplier), and the snapshots that move group
/// attenuations over time. Levels turn into gain as 10^(dB/20); at or below -80 dB, minus infinity or not a
/// number is silence. <see cref="Render"/> mixes the runtime's voices into a buffer.
/// <code>{ "groups": [ { "name": "Master", "volume": "Master" }, { "name": "FX", "parent": "Master", "volume": "FX", "pitch": "Pitch" } ],
///   "parameters": { "Master": 0, "FX": 0, "Pitch": 1 },
///   "snapshots": { "DefaultSnapshot": {}, "MenuSnapshot": { "FX": -12 } }, "startSnapshot": "DefaultSnapshot" }</code>
/// </summary>
public sealed class AudioMixer : EngineObject, IReadsOwnContent
{
    public const string DefaultPath = "Audio/Mixer";

    /// <summary>Levels at or below this are silence.</summary>
    public const float SilenceDb = -80f;

    /// <summary>Levels above this are held at it.</summary>
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private string[] _paramNames = Array.Empty<string>();
    private float[] _paramDefaults = Array.Empty<float>();
    private float[] _paramValues = Array.Empty<float>();
    private bool[] _paramIsPitch = Array.Empty<bool>();

    // snapshot glide: every group's attenuation moves from _from to _to over _duration seconds
    private float[] _groupDb = Array.Empty<float>();
    private float[] _from = Array.Empty<float>();
    private float[] _to = Array.Empty<float>();
    private double _elapsed, _duration;
    private bool _gliding;

    private AudioMixer()
    {
    }

    /// <summary>The running game's mixer: content/Audio/Mixer.json, or the built-in layout when there is no such file.</summary>
    public static AudioMixer Main => AudioModule.Require().Mixer;

    /// <summary>Linear gain of a level in dB; silence at or below <see cref="SilenceDb"/> and for NaN, held at <see cref="MaxDb"/> above.</summary>
    public static float DbToGain(float db)
    {
        if (!(db > SilenceDb)) return 0f;
        return MathF.Pow(10f, MathF.Min(db, MaxDb) / 20f);
    }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    public AudioMixerGroup master => _groups[0];

    public IReadOnlyList<AudioMixerSnapshot> snapshots => _snapshots;

    /// <summary>The snapshot moved to last (or the start snapshot).</summary>
    public AudioMixerSnapshot? currentSnapshot { get; private set; }

    /// <summary>The voice log of the running runtime (headless runs only; empty in the window).</summary>
    public VoiceLog VoiceLog => AudioModule.Require().Log;

    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (var g in _groups) if (g.name == groupName) return g;
        return null;
    }

    public AudioMixerSnapshot? FindSnapshot(string snapshotName)
    {
        foreach (var s in _snapshots) if (s.name == snapshotName) return s;
        return null;
    }

    /// <summary>Sets an exposed parameter; false when the mixer exposes no parameter of that name. Any value is kept as given.</summary>
    public bool SetFloat(string parameter, float value)
    {
        int i = Param(parameter);
        if (i < 0) return false;
        _paramValues[i] = value;
        UpdateGroups();
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        int i = Param(parameter);
        value = i < 0 ? 0f : _paramValues[i];
        return i >= 0;
    }

    /// <summary>Puts an exposed parameter back to its authored value.</summary>
    public bool ClearFloat(string parameter)
    {
        int i = Param(parameter);
        if (i < 0) return false;
        _paramValues[i] = _paramDefaults[i];
        UpdateGroups();
        return true;
    }

    /// <summary>
    /// Mixes the runtime's voices into <paramref name="interleavedStereo"/> (left, right, left, ...) at 48 kHz
    /// and moves the audio clock on by as many frames. The window's audio output calls this; tests call it to
    /// hear what a scene sounds like.
    /// </summary>
    public void Render(Span<float> interleavedStereo) => AudioModule.Require().Render(interleavedStereo);

    /// <summary>The current attenuation of a group from the snapshots, in dB.</summary>
    public float GetSnapshotAttenuation(AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        return ReferenceEquals(group.audioMixer, this) ? _groupDb[group.Index] : 0f;
    }

    /// <summary>Linear gain through a group and its parents now (exposed levels and snapshot attenuations).</summary>
    public float GetGroupGain(AudioMixerGroup? group) => (group ?? master).EffectiveGain;

    /// <summary>Pitch multiplier through a group and its parents now (the exposed pitch parameters they follow).</summary>
    public float GetGroupPitch(AudioMixerGroup? group) => (group ?? master).EffectivePitch;

    internal void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (!ReferenceEquals(snapshot.audioMixer, this)) throw new ArgumentException($"The snapshot '{snapshot.name}' belongs to another mixer.");
        currentSnapshot = snapshot;
        Array.Copy(_groupDb, _from, _groupDb.Length);
        Array.Copy(snapshot.GroupDb, _to, _to.Length);
        _elapsed = 0;
        _duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0;
        _gliding = true;
        if (_duration == 0) Glide(0);
    }

    /// <summary>Moves a running snapshot glide on by unscaled seconds and updates the group gains.</summary>
    internal void Glide(double unscaledSeconds)
    {
        if (_gliding)
        {
            _elapsed += unscaledSeconds;
            double k = _duration > 0 ? Math.Clamp(_elapsed / _duration, 0, 1) : 1;
            for (int i = 0; i < _groupDb.Length; i++) _groupDb[i] = (float)(_from[i] + (_to[i] - _from[i]) * k);
            _gliding = k < 1;
        }
        UpdateGroups();
    }

    private void UpdateGroups()
    {
        foreach (var g in _groups)
        {
            float db = _groupDb[g.Index];
            float gain = g.VolumeParameter >= 0 ? DbToGain(_paramValues[g.VolumeParameter]) : 1f;
            gain *= DbToGain(db);
            float pitch = g.PitchParameter >= 0 ? Pitch(_paramValues[g.PitchParameter]) : 1f;
            if (g.parent != null)
            {
                gain *= g.parent.EffectiveGain;
                pitch *= g.parent.EffectivePitch;
            }
            g.EffectiveGain = gain;
            g.EffectivePitch = pitch;
        }
    }

    /// <summary>A pitch parameter that is not a positive number plays at normal pitch; it is held to 0.01..8.</summary>
    private static float Pitch(float v) => float.IsFinite(v) && v > 0f ? Math.Clamp(v, 0.01f, 8f) : 1f;

    private int Param(string parameter)
    {
        for (int i = 0; i < _paramNames.Length; i++) if (_paramNames[i] == parameter) return i;
        return -1;
    }

    // ---- building ----

    /// <summary>The layout the game's mixer file gives, used when there is no file: Master over UI, FX, Ambient and Music.</summary>
    public static AudioMixer CreateDefault()
    {
        var file = new MixerFile
        {
            groups =
            {
                new MixerGroupEntry { name = "Master", volume = "Master" },
                new MixerGroupEntry { name = "UI", parent = "Master", volume = "UI" },
                new MixerGroupEntry { name = "FX", parent = "Master", volume = "FX", pitch = "Pitch" },
                new MixerGroupEntry { name = "Ambient", parent = "Master", volume = "Ambient", pitch = "Pitch" },
                new MixerGroupEntry { name = "Music", parent = "Master", volume = "Music" },
            },
            parameters = new() { ["Master"] = 0, ["UI"] = 0, ["FX"] = 0, ["Ambient"] = 0, ["Music"] = 0, ["Pitch"] = 1 },
            snapshots = new()
            {
                ["DefaultSnapshot"] = new(),
                ["MenuSnapshot"] = new() { ["FX"] = -12, ["Ambient"] = -12 },
                ["Init"] = new() { ["Master"] = SilenceDb },
            },
            startSnapshot = "DefaultSnapshot",
        };
        var m = new AudioMixer { name = "Mixer" };
        var problem = m.Build(file);
        if (problem != null) throw new InvalidOperationException(problem);
        return m;
    }

    void IReadsOwnContent.ReadContent(JsonElement e, ReadContext ctx, string path)
    {
        var file = new MixerFile();
        ctx.FillFields(file, e, path, null);
        if (ctx.Problems.HasErrors) return;
        var problem = Build(file);
        if (problem != null) ctx.Error(path, problem);
    }

    /// <summary>Builds groups, parameters and snapshots from the file form; the first problem as text, or null.</summary>
    private string? Build(MixerFile f)
    {
        if (f.groups == null || f.groups.Count == 0) return "the mixer has no groups";
        f.parameters ??= new();
        f.snapshots ??= new();
        _paramNames = f.parameters.Keys.Order(StringComparer.Ordinal).ToArray();
        _paramDefaults = new float[_paramNames.Length];
        _paramIsPitch = new bool[_paramNames.Length];
        bool[] used = new bool[_paramNames.Length], usedAsVolume = new bool[_paramNames.Length];
        for (int i = 0; i < _paramNames.Length; i++)
        {
            _paramDefaults[i] = f.parameters[_paramNames[i]];
            if (!float.IsFinite(_paramDefaults[i])) return $"parameter '{_paramNames[i]}' has no finite value";
        }

        for (int i = 0; i < f.groups.Count; i++)
        {
            var entry = f.groups[i];
            if (entry == null || string.IsNullOrEmpty(entry.name)) return $"groups[{i}] has no name";
            if (FindGroup(entry.name) != null) return $"the group '{entry.name}' is listed twice";
            AudioMixerGroup? parent = null;
            if (i == 0)
            {
                if (!string.IsNullOrEmpty(entry.parent)) return $"the first group ('{entry.name}') is the master and has no parent";
            }
            else
            {
                if (string.IsNullOrEmpty(entry.parent)) return $"the group '{entry.name}' needs a parent (only the first group is the master)";
                parent = FindGroup(entry.parent);
                if (parent == null) return $"the parent '{entry.parent}' of the group '{entry.name}' is not listed before it";
            }
            var g = new AudioMixerGroup(this, entry.name, parent, i);
            if (!string.IsNullOrEmpty(entry.volume))
            {
                g.VolumeParameter = Param(entry.volume);
                if (g.VolumeParameter < 0) return $"the group '{entry.name}' names the volume parameter '{entry.volume}', which is not among the parameters";
                if (_paramIsPitch[g.VolumeParameter]) return $"the parameter '{entry.volume}' cannot be both a volume and a pitch";
                used[g.VolumeParameter] = usedAsVolume[g.VolumeParameter] = true;
            }
            if (!string.IsNullOrEmpty(entry.pitch))
            {
                g.PitchParameter = Param(entry.pitch);
                if (g.PitchParameter < 0) return $"the group '{entry.name}' names the pitch parameter '{entry.pitch}', which is not among the parameters";
                if (usedAsVolume[g.PitchParameter]) return $"the parameter '{entry.pitch}' cannot be both a volume and a pitch";
                _paramIsPitch[g.PitchParameter] = used[g.PitchParameter] = true;
            }
            _groups.Add(g);
        }
        for (int i = 0; i < _paramNames.Length; i++)
            if (!used[i]) return $"the parameter '{_paramNames[i]}' is not used by any group";
        _paramValues = (float[])_paramDefaults.Clone();

        foreach (var snapName in f.snapshots.Keys.Order(StringComparer.Ordinal))
        {
            var values = new float[_groups.Count];
            foreach (var (groupName, db) in f.snapshots[snapName] ?? new())
            {
                var g = FindGroup(groupName);
                if (g == null) return $"the snapshot '{snapName}' names the group '{groupName}', which the mixer does not have";
                if (!(db <= MaxDb)) return $"the snapshot '{snapName}' gives the group '{groupName}' {db} dB (at most {MaxDb})";
                values[g.Index] = Math.Max(db, SilenceDb);
            }
            _snapshots.Add(new AudioMixerSnapshot(this, snapName, values));
        }

        _groupDb = new float[_groups.Count];
        _from = new float[_groups.Count];
        _to = new float[_groups.Count];
        if (!string.IsNullOrEmpty(f.startSnapshot))
        {
            var start = FindSnapshot(f.startSnapshot);
            if (start == null) return $"the start snapshot '{f.startSnapshot}' is not among the snapshots";
            TransitionTo(start, 0f);
        }
        UpdateGroups();
        return null;
    }

    /// <summary>The file form of the mixer.</summary>
    private sealed class MixerFile
    {
        public List<MixerGroupEntry> groups = new();
        public Dictionary<string, float> parameters = new();
        public Dictionary<string, Dictionary<string, float>> snapshots = new();
        public string? startSnapshot;
    }

    private sealed class MixerGroupEntry
    {
        public string name = "";
        public string? parent;
        public string? volume;
        public string? pitch;
    }
}
