using Engine;

namespace Game.Shell;

/// <summary>The older scene singleton: <see cref="Instance"/> is the first active object of type T, cached.</summary>
public abstract class Singleton<T> : QVMBehaviour where T : ScriptBehaviour
{
    public static T? Instance => SceneInstance<T>.Get(includeInactive: false);
}
