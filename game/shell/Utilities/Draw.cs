using Engine;

namespace Game.Shell;

/// <summary>A debug label queued at a world position until <see cref="lifeTime"/>.</summary>
public sealed class DrawEntry
{
    public Vector3 pos;
    public string text = "";
    public Color? color;
    /// <summary>The game time after which the label expires.</summary>
    public float lifeTime;
    public bool drawn;
    /// <summary>The frame it was queued in.</summary>
    public int frame;
}

/// <summary>
/// A queue of debug labels at world positions. The game draws no debug view, so the end of each frame stands
/// in for one: every queued label counts as drawn then, and a drawn label leaves the queue once it has expired,
/// never in the frame it was queued. Nothing in the game queues labels today.
/// </summary>
public sealed class Draw : ScriptBehaviour
{
    public const string InstanceName = "DrawDebugInstance";

    private static Draw? s_instance;

    static Draw()
    {
        StaticState.Register(() => s_instance = null);
    }

    /// <summary>The queued labels, oldest first.</summary>
    public readonly List<DrawEntry> entries = new();

    /// <summary>The cached component, else the first in the scene, else a new object "DrawDebugInstance" carrying one.</summary>
    public static Draw instance
    {
        get
        {
            if (s_instance != null) return s_instance;
            s_instance = Objects.FindFirst<Draw>(includeInactive: true) ?? new GameObject(InstanceName).AddComponent<Draw>();
            return s_instance;
        }
    }

    /// <summary>Queues a label at <paramref name="pos"/> for <paramref name="duration"/> seconds of game time.</summary>
    public static void DrawText(Vector3 pos, string text, Color? color = null, float duration = 0f)
    {
        var d = instance;
        d.entries.Add(new DrawEntry { pos = pos, text = text ?? "", color = color, lifeTime = Time.time + duration, frame = Time.frameCount });
    }

    protected override void LateUpdate() => Drawn(Time.frameCount, Time.time);

    /// <summary>Marks every label drawn and drops those drawn before, expired and not queued in <paramref name="frame"/>.</summary>
    internal void Drawn(int frame, float now)
    {
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.drawn && e.frame != frame && now > e.lifeTime) continue;
            e.drawn = true;
            entries[kept++] = e;
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
