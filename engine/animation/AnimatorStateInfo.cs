namespace Engine.Animation;

/// <summary>What a layer plays (or fades to): which state, where in it, and how long it lasts.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int fullPathHash;
    public readonly int shortNameHash;
    public readonly int tagHash;
    /// <summary>Cycles played: the fraction is the place in the cycle, the whole part the loops done (not bounded).</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one cycle at speed 1.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(AnimatorState s, float normalizedTime, float speed)
    {
        fullPathHash = s.fullPathHash;
        shortNameHash = s.nameHash;
        tagHash = s.tagHash;
        this.normalizedTime = normalizedTime;
        length = s.Length;
        this.speed = speed;
        loop = s.IsLooping;
    }

    /// <summary>The state's full path ("Base Layer.Walk") or short name ("Walk").</summary>
    public bool IsName(string name)
    {
        int h = StableHash.Of(name);
        return h == fullPathHash || h == shortNameHash;
    }

    public bool IsTag(string tag) => StableHash.Of(tag) == tagHash;
}
