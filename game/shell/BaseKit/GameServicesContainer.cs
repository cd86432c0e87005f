using Engine;

namespace Game.Shell;

public enum ServiceLifetime
{
    Singleton = 0,
    Transient = 1,
}

/// <summary>The type-keyed service container the base kit's services and the game reach each other through.</summary>
public interface IGameServicesContainer
{
    void Activate();
    void AddSingleton<TService, TImpl>() where TImpl : TService, new();
    void AddSingleton<TService>(TService instance);
    void AddSingleton<TService>(Func<object?> factory);
    void AddTransient<TService, TImpl>() where TImpl : TService, new();
    void AddTransient<TService>(Func<object?> factory);
    TService Resolve<TService>();
    bool TryResolve<TService>(out TService service);
    void Clear();
}

/// <summary>
/// The core of the container: registrations by service type, singletons created on first resolve,
/// transients on every resolve. The installer and scene-service builder grow around it.
/// </summary>
public sealed class GameServicesContainer : IGameServicesContainer
{
    private static IGameServicesContainer? _default;

    public sealed record ServiceRegistration
    {
        public Func<object?>? Factory { get; init; }
        public object? Instance { get; set; }
        public bool IsCreated { get; set; }
        public ServiceLifetime Lifetime { get; init; }
    }

    private readonly Dictionary<Type, ServiceRegistration> services = new(32);

    static GameServicesContainer()
    {
        StaticState.Register(() => _default = null);
    }

    public static IGameServicesContainer Default => _default ??= new GameServicesContainer();

    public static void SetDefaultContext(IGameServicesContainer container)
    {
        _default = container ?? throw new ArgumentNullException(nameof(container));
    }

    public void Activate() => _default = this;

    public void AddSingleton<TService, TImpl>() where TImpl : TService, new()
        => Add(typeof(TService), new ServiceRegistration { Factory = () => new TImpl(), Lifetime = ServiceLifetime.Singleton });

    public void AddSingleton<TService>(TService instance)
    {
        if (instance is null) throw new ArgumentNullException(nameof(instance));
        Add(typeof(TService), new ServiceRegistration { Instance = instance, IsCreated = true, Lifetime = ServiceLifetime.Singleton });
    }

    public void AddSingleton<TService>(Func<object?> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Add(typeof(TService), new ServiceRegistration { Factory = factory, Lifetime = ServiceLifetime.Singleton });
    }

    public void AddTransient<TService, TImpl>() where TImpl : TService, new()
        => Add(typeof(TService), new ServiceRegistration { Factory = () => new TImpl(), Lifetime = ServiceLifetime.Transient });

    public void AddTransient<TService>(Func<object?> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Add(typeof(TService), new ServiceRegistration { Factory = factory, Lifetime = ServiceLifetime.Transient });
    }

    private void Add(Type service, ServiceRegistration registration)
    {
        if (services.ContainsKey(service))
            throw new InvalidOperationException("Service '" + service.FullName + "' already registered.");
        services.Add(service, registration);
    }

    public TService Resolve<TService>()
    {
        if (TryResolve<TService>(out var s)) return s;
        throw new InvalidOperationException("Service '" + typeof(TService).FullName + "' is not registered.");
    }

    public bool TryResolve<TService>(out TService service)
    {
        service = default!;
        var type = typeof(TService);
        if (!services.TryGetValue(type, out var reg)) return false;
        object obj;
        if (reg.Lifetime == ServiceLifetime.Transient)
        {
            obj = Produce(reg, type);
        }
        else
        {
            if (!reg.IsCreated)
            {
                reg.Instance = Produce(reg, type);
                reg.IsCreated = true;
            }
            obj = reg.Instance!;
            if (obj is EngineObject eo && eo.IsDestroyed) throw Destroyed(type);
        }
        if (obj is not TService typed)
            throw new InvalidOperationException("Resolved service '" + type.FullName + "' has invalid type.");
        service = typed;
        return true;
    }

    private static object Produce(ServiceRegistration reg, Type type)
    {
        var obj = reg.Factory!();
        if (obj is null) throw new InvalidOperationException("Service factory for '" + type.FullName + "' returned null.");
        if (obj is EngineObject eo && eo.IsDestroyed) throw Destroyed(type);
        return obj;
    }

    private static InvalidOperationException Destroyed(Type type)
        => new("Resolved service '" + type.FullName + "' is an engine object that has already been destroyed.");

    public void Clear() => services.Clear();
}

/// <summary>Keeps scene objects alive across scene loads.</summary>
public interface IGameObjectLifetimeService
{
    void MakePersistent(object gameObject);
}

public sealed class EngineGameObjectLifetimeService : IGameObjectLifetimeService
{
    public void MakePersistent(object gameObject)
    {
        if (gameObject is null) throw new ArgumentNullException(nameof(gameObject));
        if (!Application.isPlaying) return;
        var go = gameObject switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only scene objects and components can be kept.", nameof(gameObject)),
        };
        Scenes.KeepAcrossLoads(go.transform.root.gameObject);
    }
}
