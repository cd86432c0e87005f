namespace Engine.Animation;

/// <summary>
/// One animation: its length and looping, the pose generator that shapes the body over its time
/// (with the generator's parameters), how it moves the body, keyframe tracks for parts below the
/// animator, and events at authored moments. Authored in C# by controller builders or as
/// content/Animation/Clips/*.json.
/// </summary>
public sealed class AnimationClip : Motion
{
    public float length = 1f;
    public bool loop;
    /// <summary>The pose generator's name (see <see cref="PoseGenerators"/>); empty holds the neutral pose.</summary>
    public string pose = "";
    public PoseParams @params = new();
    public RootMotion rootMotion = new();
    public ClipTrack[] tracks = Array.Empty<ClipTrack>();
    public AnimationEvent[] events = Array.Empty<AnimationEvent>();

    private IPoseGenerator? _generator;
    private AnimationEvent[]? _sorted;

    public AnimationClip() { }

    public AnimationClip(string name, string pose, float length, bool loop)
    {
        this.name = name;
        this.pose = pose;
        this.length = length;
        this.loop = loop;
    }

    public override float Length => length > 1e-4f && float.IsFinite(length) ? length : 1e-4f;

    public override bool IsLooping => loop;

    /// <summary>Adds an event at normalised time <paramref name="time"/>; returns the clip for chaining.</summary>
    public AnimationClip Event(float time, string function, int intArgument = 0)
    {
        var list = new List<AnimationEvent>(events) { new(time, function, intArgument) };
        events = list.ToArray();
        _sorted = null;
        return this;
    }

    public AnimationClip Moves(Vector3 velocity, float turn = 0f)
    {
        rootMotion = new RootMotion { velocity = velocity, turn = turn };
        return this;
    }

    public AnimationClip With(Action<PoseParams> set)
    {
        set(@params);
        return this;
    }

    internal IPoseGenerator Generator => _generator ??= PoseGenerators.Get(pose);

    /// <summary>Events by time (a stable sort: ties keep their authored order).</summary>
    internal AnimationEvent[] SortedEvents
    {
        get
        {
            if (_sorted != null && _sorted.Length == events.Length) return _sorted;
            var copy = (AnimationEvent[])events.Clone();
            var keys = new float[copy.Length];
            for (int i = 0; i < copy.Length; i++) keys[i] = copy[i].time;
            // Insertion sort keeps equal times in authored order.
            for (int i = 1; i < copy.Length; i++)
            {
                var e = copy[i];
                float k = keys[i];
                int j = i - 1;
                while (j >= 0 && keys[j] > k) { copy[j + 1] = copy[j]; keys[j + 1] = keys[j]; j--; }
                copy[j + 1] = e;
                keys[j + 1] = k;
            }
            return _sorted = copy;
        }
    }

    internal void Evaluate(float normalizedTime, HumanPose into)
    {
        float t = loop ? normalizedTime - MathF.Floor(normalizedTime) : Maths.Clamp01(normalizedTime);
        Generator.Evaluate(t, @params, into);
    }
}
