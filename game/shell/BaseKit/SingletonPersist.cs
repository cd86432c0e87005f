using Engine;

namespace Game.Shell;

/// <summary>A singleton that keeps its object across scene loads; a later copy removes itself at the end of the frame.</summary>
public abstract class SingletonPersist<T> : QVMBehaviour where T : ScriptBehaviour
{
    public static T? Instance => SceneInstance<T>.Get(includeInactive: false);

    protected override void OnAwake()
    {
        base.OnAwake();
        var current = Instance;
        if (current != null && !ReferenceEquals(current.gameObject, gameObject))
        {
            Destroy(gameObject);
            return;
        }
        Scenes.KeepAcrossLoads(transform.root.gameObject);
    }
}
