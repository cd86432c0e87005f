using System.Reflection;
using Engine;

namespace Game.Shell;

public enum ServiceLifetime
{
    /// <summary>The factory runs once and its result is reused.</summary>
    Singleton = 0,

    /// <summary>The factory runs on every resolve.</summary>
    Transient = 1,
}

/// <summary>The type-keyed service container the base kit's services and the game reach each other through.</summary>
public interface IGameServicesContainer
{
    /// <summary>Makes this container the static <see cref="GameServicesContainer.Default"/>.</summary>
    void Activate();

    void AddSingleton<TService, TImpl>() where TImpl : TService, new();

    void AddSingleton<TService>(TService instance);

    void AddSingleton<TService>(Func<object?> factory);

    void AddSingleton<TService>(Type implementationType);

    void AddTransient<TService, TImpl>() where TImpl : TService, new();

    void AddTransient<TService>(Func<object?> factory);

    void AddTransient<TService>(Type implementationType);

    TService Resolve<TService>();

    bool TryResolve<TService>(out TService service);

    /// <summary>Drops every registration, cached singletons with them.</summary>
    void Clear();
}

/// <summary>
/// Registrations by service type: singletons created on first resolve and kept, transients created on
/// every resolve. Every caller goes through <see cref="Default"/>. Main thread only.
/// </summary>
public sealed class GameServicesContainer : IGameServicesContainer
{
    private static IGameServicesContainer? _default;

    /// <summary>One registered service type.</summary>
    public sealed record ServiceRegistration
    {
        /// <summary>Makes the service object; none for a registration made from a ready instance.</summary>
        public Func<object?>? Factory { get; init; }

        /// <summary>The cached object of a singleton.</summary>
        public object? Instance { get; set; }

        /// <summary><see cref="Instance"/> holds the factory's result.</summary>
        public bool IsCreated { get; set; }

        public ServiceLifetime Lifetime { get; init; }
    }

    private readonly Dictionary<Type, ServiceRegistration> services = new(32);

    static GameServicesContainer()
    {
        StaticState.Register(() => _default = null);
    }

    /// <summary>The container every caller uses; a fresh empty one is made on first use.</summary>
    public static IGameServicesContainer Default => _default ??= new GameServicesContainer();

    public static void SetDefaultContext(IGameServicesContainer container)
    {
        _default = container ?? throw new ArgumentNullException(nameof(container));
    }

    public void Activate() => _default = this;

    /// <summary>Whether a service type has a registration (resolving nothing).</summary>
    public bool IsRegistered<TService>() => services.ContainsKey(typeof(TService));

    public void AddSingleton<TService, TImpl>() where TImpl : TService, new()
        => Add(typeof(TService), new ServiceRegistration { Factory = static () => new TImpl(), Lifetime = ServiceLifetime.Singleton });

    public void AddSingleton<TService>(TService instance)
    {
        if (instance is null) throw new ArgumentNullException(nameof(instance));
        Add(typeof(TService), new ServiceRegistration { Instance = instance, IsCreated = true, Lifetime = ServiceLifetime.Singleton });
    }

    public void AddSingleton<TService>(Func<object?> factory)
    {
        if (factory is null) throw new ArgumentNullException(nameof(factory));
        Add(typeof(TService), new ServiceRegistration { Factory = factory, Lifetime = ServiceLifetime.Singleton });
    }

    public void AddSingleton<TService>(Type implementationType)
        => AddImplementationType<TService>(implementationType, ServiceLifetime.Singleton);

    public void AddTransient<TService, TImpl>() where TImpl : TService, new()
        => Add(typeof(TService), new ServiceRegistration { Factory = static () => new TImpl(), Lifetime = ServiceLifetime.Transient });

    public void AddTransient<TService>(Func<object?> factory)
    {
        if (factory is null) throw new ArgumentNullException(nameof(factory));
        Add(typeof(TService), new ServiceRegistration { Factory = factory, Lifetime = ServiceLifetime.Transient });
    }

    public void AddTransient<TService>(Type implementationType)
        => AddImplementationType<TService>(implementationType, ServiceLifetime.Transient);

    private void AddImplementationType<TService>(Type implementationType, ServiceLifetime lifetime)
    {
        if (implementationType is null) throw new ArgumentNullException(nameof(implementationType));
        var service = typeof(TService);
        ThrowIfRegistered(service);
        if (!service.IsAssignableFrom(implementationType))
            throw new InvalidOperationException("Implementation type '" + implementationType.FullName + "' is not assignable to '" + service.FullName + "'.");
        // An open generic cannot be constructed either, so it counts as not concrete.
        if (implementationType.IsInterface || implementationType.IsAbstract || implementationType.ContainsGenericParameters)
            throw new InvalidOperationException("Implementation type '" + implementationType.FullName + "' should be a concrete type.");
        if (!implementationType.IsValueType && implementationType.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null)
            throw new InvalidOperationException("Implementation type '" + implementationType.FullName + "' should have a public parameterless constructor.");
        Add(service, new ServiceRegistration { Factory = () => Activator.CreateInstance(implementationType), Lifetime = lifetime });
    }

    private void ThrowIfRegistered(Type service)
    {
        if (services.ContainsKey(service))
            throw new InvalidOperationException("Service '" + service.FullName + "' already registered.");
    }

    private void Add(Type service, ServiceRegistration registration)
    {
        ThrowIfRegistered(service);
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
                // A factory that throws leaves the singleton not created, so the next resolve retries.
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

/// <summary>Keeps an object (its whole hierarchy, from its topmost ancestor) across scene loads while the game runs.</summary>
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
