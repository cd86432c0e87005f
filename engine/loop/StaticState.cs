namespace Engine;

/// <summary>
/// Every static cache in engine and game registers how to reset itself here; creating a runtime
/// runs them all, so no test sees what an earlier one left behind.
/// </summary>
public static class StaticState
{
    private static readonly object s_lock = new();
    private static readonly List<Action> s_resets = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_lock) s_resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_lock) resets = s_resets.ToArray();
        foreach (var r in resets) r();
    }
}
