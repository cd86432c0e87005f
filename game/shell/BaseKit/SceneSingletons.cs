using Engine;

namespace Game.Shell;

/// <summary>
/// A manager that exists once per scene and is found without wiring: the first reader of
/// <see cref="Instance"/> looks up the first active object of the type and caches it.
/// </summary>
public abstract class SceneSingleton<T> : ScriptBehaviour where T : ScriptBehaviour
{
    private static T? instance;

    static SceneSingleton()
    {
        StaticState.Register(() => instance = null);
    }

    public static T? Instance
    {
        get
        {
            if (!Obj.Alive(instance)) instance = Objects.FindFirst<T>(includeInactive: false);
            return instance;
        }
    }

    /// <summary>Destroys this copy's object at once when another instance already exists.</summary>
    public bool DestroyIfExits() => SingletonGuard.DestroyIfOther(Instance, this);

    public void MakePersistent()
    {
        GameServicesContainer.Default.Resolve<IGameObjectLifetimeService>().MakePersistent(gameObject);
    }
}

/// <summary>Like <see cref="SceneSingleton{T}"/>, but the lookup also finds inactive objects.</summary>
public abstract class ActiveSceneSingleton<T> : ScriptBehaviour where T : ScriptBehaviour
{
    private static T? instance;

    static ActiveSceneSingleton()
    {
        StaticState.Register(() => instance = null);
    }

    public static T? Instance
    {
        get
        {
            if (!Obj.Alive(instance)) instance = Objects.FindFirst<T>(includeInactive: true);
            return instance;
        }
    }

    public bool DestroyIfExits() => SingletonGuard.DestroyIfOther(Instance, this);

    public void MakePersistent()
    {
        GameServicesContainer.Default.Resolve<IGameObjectLifetimeService>().MakePersistent(this);
    }
}

/// <summary>The older base: creation, start and per-frame hooks under their own names.</summary>
public abstract class QVMBehaviour : ScriptBehaviour
{
    protected override void Awake() => OnAwake();
    protected override void Start() => OnStart();
    protected override void Update() => OnUpdate();

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
}

public abstract class Singleton<T> : QVMBehaviour where T : ScriptBehaviour
{
    private static T? _instance;

    static Singleton()
    {
        StaticState.Register(() => _instance = null);
    }

    public static T? Instance
    {
        get
        {
            if (!Obj.Alive(_instance)) _instance = Objects.FindFirst<T>();
            return _instance;
        }
    }
}

/// <summary>A singleton that keeps its object across scene loads; a later copy removes itself at the end of the frame.</summary>
public abstract class SingletonPersist<T> : QVMBehaviour where T : ScriptBehaviour
{
    private static T? _instance;

    static SingletonPersist()
    {
        StaticState.Register(() => _instance = null);
    }

    public static T? Instance
    {
        get
        {
            if (!Obj.Alive(_instance)) _instance = Objects.FindFirst<T>();
            return _instance;
        }
    }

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

/// <summary>Supplies object templates to a pool; subclasses return their own list.</summary>
public class QueueProvider : ScriptBehaviour
{
    public virtual List<GameObject> GetPrefabs() => new();
}

internal static class SingletonGuard
{
    /// <summary>When <paramref name="instance"/> is present and is not <paramref name="self"/>, removes self's object at once.</summary>
    public static bool DestroyIfOther(ScriptBehaviour? instance, ScriptBehaviour self)
    {
        if (instance == null || instance.InstanceId == self.InstanceId) return false;
        EngineObject.DestroyImmediate(self.gameObject);
        return true;
    }
}
