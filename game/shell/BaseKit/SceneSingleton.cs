using Engine;

namespace Game.Shell;

/// <summary>
/// A manager that exists once per scene and is found without wiring: the first reader of
/// <see cref="Instance"/> looks up the first active object of the type and caches it.
/// </summary>
public abstract class SceneSingleton<T> : ScriptBehaviour where T : ScriptBehaviour
{
    public static T? Instance => SceneInstance<T>.Get(includeInactive: false);

    /// <summary>Destroys this copy's object at once when another instance already exists.</summary>
    public bool DestroyIfExits() => SingletonGuard.DestroyIfOther(Instance, this);

    public void MakePersistent()
    {
        GameServicesContainer.Default.Resolve<IGameObjectLifetimeService>().MakePersistent(gameObject);
    }
}
