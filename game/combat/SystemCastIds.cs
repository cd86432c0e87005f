using Engine;

namespace Game.Combat;

/// <summary>
/// Cast ids for hits the game makes on its own (effect ticks, heal items, spell costs): each call gives an id no other
/// hit of the run has, so two such hits of one source on one target in the same frame both count. The ids are
/// negative, counting down from -1 (wrapping past 0 back to -1), so they never meet the positive ids that weapons
/// build from frame numbers and instance ids for a volley, a swing or a blast that must hurt a victim only once.
/// </summary>
public static class SystemCastIds
{
    private static int last;

    static SystemCastIds() => StaticState.Register(() => last = 0);

    /// <summary>A fresh non-zero cast id.</summary>
    public static int Next()
    {
        last = last <= int.MinValue + 1 ? -1 : last - 1;
        return last;
    }
}
