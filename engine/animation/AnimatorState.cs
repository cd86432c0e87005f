namespace Engine.Animation;

/// <summary>One state of a layer: what it plays, how fast, its tag, and its ways out.</summary>
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>"Layer.Sub.State".</summary>
    public string fullPath = "";
    public string tag = "";
    public Motion? motion;
    public float speed = 1f;
    /// <summary>A float parameter that multiplies the speed; empty for none.</summary>
    public string speedParameter = "";
    public AnimatorStateTransition[] transitions = Array.Empty<AnimatorStateTransition>();

    public int nameHash { get; internal set; }
    public int fullPathHash { get; internal set; }
    public int tagHash { get; internal set; }

    internal int speedParameterIndex = -1;
    internal int layerIndex;

    /// <summary>Seconds of one cycle at speed 1 (a state without motion lasts one second).</summary>
    public float Length => motion?.Length ?? 1f;

    public bool IsLooping => motion?.IsLooping ?? false;
}
