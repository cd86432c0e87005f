using Engine;

namespace Game.Shell;

/// <summary>
/// The one lookup behind every scene singleton's <c>Instance</c>: the cached component while it is alive, else the
/// first object of type T in the scene (active only, or also inactive), cached. Each choice of inactive lookup has
/// its own cache, so two bases over one type never hand each other's answer out.
/// </summary>
internal static class SceneInstance<T> where T : ScriptBehaviour
{
    private static T? active;
    private static T? any;

    static SceneInstance()
    {
        StaticState.Register(() =>
        {
            active = null;
            any = null;
        });
    }

    public static T? Get(bool includeInactive)
    {
        if (includeInactive)
        {
            if (!Obj.Alive(any)) any = Objects.FindFirst<T>(includeInactive: true);
            return any;
        }
        if (!Obj.Alive(active)) active = Objects.FindFirst<T>(includeInactive: false);
        return active;
    }
}
