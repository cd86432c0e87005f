using Engine;

namespace Game.Shell;

/// <summary>Like <see cref="SceneSingleton{T}"/>, but the lookup also finds inactive objects.</summary>
public abstract class ActiveSceneSingleton<T> : ScriptBehaviour where T : ScriptBehaviour
{
    public static T? Instance => SceneInstance<T>.Get(includeInactive: true);

    public bool DestroyIfExits() => SingletonGuard.DestroyIfOther(Instance, this);

    public void MakePersistent()
    {
        GameServicesContainer.Default.Resolve<IGameObjectLifetimeService>().MakePersistent(this);
    }
}
