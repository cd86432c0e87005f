/*
 * Pins down how GameServicesContainer registers and resolves services: one registration per
 * service type, singleton or transient lifetime, exact error texts, and which error wins when
 * several apply. Tables of delegates and types feed the shared theory bodies, and the small widget
 * types are shaped to pass or fail a particular check. The tests work on containers they create
 * themselves, so a registration made in one isn't seen by the next.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public interface IWidget { }

public class Widget : IWidget
{
    /// <summary>
    /// Counts constructions across tests and is not reset, so compare it with an earlier reading,
    /// not with 0.
    /// </summary>
    public static int Made;
    public Widget() => Made++;
}

public abstract class AbstractWidget : IWidget { }

public class WidgetWithArgs : IWidget
{
    public WidgetWithArgs(int size) => Size = size;
    public int Size { get; }
}

public class NotAWidget { }

public interface IOther { }

public class WidgetComponent : ScriptBehaviour, IWidget { }

public class GameServicesContainerTests
{
    /// <summary>
    /// Messages carry the full type name, so moving or renaming IWidget changes the expected texts.
    /// </summary>
    private const string W = "Game.Tests.Shell.IWidget";

    /// <summary>
    /// Each delegate must throw when it meets a container that already holds IWidget; a new public
    /// way to add a service belongs here too.
    /// </summary>
    public static TheoryData<string, Action<GameServicesContainer>> Adds => new()
    {
        { "singleton<T,I>", c => c.AddSingleton<IWidget, Widget>() },
        { "singleton instance", c => c.AddSingleton<IWidget>(new Widget()) },
        { "singleton factory", c => c.AddSingleton<IWidget>(() => new Widget()) },
        { "singleton type", c => c.AddSingleton<IWidget>(typeof(Widget)) },
        { "transient<T,I>", c => c.AddTransient<IWidget, Widget>() },
        { "transient factory", c => c.AddTransient<IWidget>(() => new Widget()) },
        { "transient type", c => c.AddTransient<IWidget>(typeof(Widget)) },
        { "scene builder", c => c.AddTransient<IWidget>().FindServiceInstanceExcludeInactive<WidgetComponent>() },
    };

    [Theory]
    [MemberData(nameof(Adds))]
    public void Every_add_form_refuses_a_second_registration_and_keeps_the_first(string form, Action<GameServicesContainer> add)
    {
        // The form text only labels the case in the results; the discard marks it as used.
        _ = form;
        var c = new GameServicesContainer();
        var first = new Widget();
        c.AddSingleton<IWidget>(first);
        var e = Assert.Throws<InvalidOperationException>(() => add(c));
        Assert.Equal("Service '" + W + "' already registered.", e.Message);
        Assert.Same(first, c.Resolve<IWidget>());
    }

    /// <summary>
    /// The casts pick the overload, since a bare null would fit instance, factory and Type alike.
    /// Rows that take _ ignore the container and check some other entry point. Expected strings are
    /// parameter names, so renaming a parameter means changing its row.
    /// </summary>
    public static TheoryData<Action<GameServicesContainer>, string> MissingArguments => new()
    {
        { c => c.AddSingleton<IWidget>((IWidget)null!), "instance" },
        { c => c.AddSingleton<IWidget>((Func<object?>)null!), "factory" },
        { c => c.AddTransient<IWidget>((Func<object?>)null!), "factory" },
        { c => c.AddSingleton<IWidget>((Type)null!), "implementationType" },
        { c => c.AddTransient<IWidget>((Type)null!), "implementationType" },
        { _ => GameServicesContainerFluentRegistrationExtensions.AddTransient<IWidget>(null!), "context" },
        { _ => GameServicesContainerFluentRegistrationExtensions.AddSingleton<IWidget>(null!), "context" },
        { _ => new SceneServiceRegistrationBuilder<IWidget>(null!, ServiceLifetime.Transient), "context" },
        { _ => GameServicesContainer.SetDefaultContext(null!), "container" },
        { _ => new EngineGameObjectLifetimeService().MakePersistent(null!), "gameObject" },
        { _ => GameServicesInstaller.RegisterPostInstallAction(null!), "action" },
    };

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void Missing_arguments_name_their_parameter_even_before_the_duplicate_test(Action<GameServicesContainer> call, string parameter)
    {
        var c = new GameServicesContainer();
        c.AddSingleton<IWidget>(new Widget());   // a duplicate too: the missing argument is reported first
        var e = Assert.Throws<ArgumentNullException>(() => call(c));
        Assert.Equal(parameter, e.ParamName);
    }

    /// <summary>
    /// Each type passes the checks that come before the one it fails. AbstractWidget and IWidget
    /// are assignable but also lack a public constructor, so their text shows that the
    /// concrete-type check precedes the constructor check.
    /// </summary>
    public static TheoryData<Type, string> RefusedTypes => new()
    {
        { typeof(NotAWidget), "Implementation type 'Game.Tests.Shell.NotAWidget' is not assignable to '" + W + "'." },
        { typeof(AbstractWidget), "Implementation type 'Game.Tests.Shell.AbstractWidget' should be a concrete type." },
        { typeof(IWidget), "Implementation type '" + W + "' should be a concrete type." },
        { typeof(WidgetWithArgs), "Implementation type 'Game.Tests.Shell.WidgetWithArgs' should have a public parameterless constructor." },
    };

    [Theory]
    [MemberData(nameof(RefusedTypes))]
    public void Implementation_types_are_checked_in_order_and_a_refused_add_changes_nothing(Type type, string message)
    {
        foreach (var singleton in new[] { true, false })
        {
            var c = new GameServicesContainer();
            var e = Assert.Throws<InvalidOperationException>(() =>
            {
                if (singleton) c.AddSingleton<IWidget>(type);
                else c.AddTransient<IWidget>(type);
            });
            Assert.Equal(message, e.Message);
            // Nothing may be left behind, or a corrected second add would be refused as a
            // duplicate.
            Assert.False(c.TryResolve<IWidget>(out _));
        }
    }

    [Fact]
    public void Duplicate_is_reported_before_the_type_checks()
    {
        var c = new GameServicesContainer();
        c.AddTransient<IWidget, Widget>();
        // NotAWidget would fail the assignability check, but the duplicate is reported first. The
        // lifetimes differ too, so the rule holds per service type, whatever the lifetime.
        var e = Assert.Throws<InvalidOperationException>(() => c.AddSingleton<IWidget>(typeof(NotAWidget)));
        Assert.Equal("Service '" + W + "' already registered.", e.Message);
    }

    [Fact]
    public void Resolve_errors_carry_the_exact_texts()
    {
        var c = new GameServicesContainer();
        // Only a missing registration gives false; Resolve throws in the same state.
        Assert.False(c.TryResolve<IWidget>(out var none));
        Assert.Null(none);
        Assert.Equal("Service '" + W + "' is not registered.", Assert.Throws<InvalidOperationException>(() => c.Resolve<IWidget>()).Message);

        c.AddTransient<IWidget>(() => null);
        Assert.Equal("Service factory for '" + W + "' returned null.", Assert.Throws<InvalidOperationException>(() => c.Resolve<IWidget>()).Message);
        Assert.Throws<InvalidOperationException>(() => c.TryResolve<IWidget>(out _));   // TryResolve raises too once registered

        // The factory returns object, so a wrong type compiles and shows up only on resolving.
        c.AddSingleton<IOther>(() => new NotAWidget());
        Assert.Equal("Resolved service 'Game.Tests.Shell.IOther' has invalid type.", Assert.Throws<InvalidOperationException>(() => c.Resolve<IOther>()).Message);
    }

    [Fact]
    public void Transient_runs_its_factory_every_time_singleton_once_and_an_instance_never()
    {
        var c = new GameServicesContainer();
        int transient = 0, singleton = 0, fromInstance = 0;
        c.AddTransient<IWidget>(() => { transient++; return new Widget(); });
        c.AddSingleton<IOther>(() => { singleton++; return new OtherImpl(); });
        var a = c.Resolve<IWidget>();
        var b = c.Resolve<IWidget>();
        Assert.NotSame(a, b);
        // The second resolve takes the cached object, so the singleton count stays at 1 while two
        // transient resolves count 2.
        Assert.Same(c.Resolve<IOther>(), c.Resolve<IOther>());
        Assert.Equal(2, transient);
        Assert.Equal(1, singleton);

        int before = Widget.Made;
        var instance = new OtherImpl2();
        var c2 = new GameServicesContainer();
        c2.AddSingleton<IOther>(instance);
        Assert.Same(instance, c2.Resolve<IOther>());
        Assert.Equal(0, fromInstance);
        Assert.Equal(before, Widget.Made);
    }

    private sealed class OtherImpl : IOther { }

    private sealed class OtherImpl2 : IOther { }

    [Fact]
    public void A_singleton_whose_factory_threw_is_retried()
    {
        var c = new GameServicesContainer();
        int calls = 0;
        // Call 1 throws and call 2 succeeds; the later resolve reuses that widget, so calls ends
        // at 2. Caching the failure, or marking the singleton as made too early, would break this.
        c.AddSingleton<IWidget>(() => ++calls == 1 ? throw new FormatException("first") : new Widget());
        Assert.Equal("first", Assert.Throws<FormatException>(() => c.Resolve<IWidget>()).Message);
        var w = c.Resolve<IWidget>();
        Assert.Same(w, c.Resolve<IWidget>());
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Implementation_type_forms_create_instances_by_lifetime()
    {
        var c = new GameServicesContainer();
        c.AddSingleton<IWidget>(typeof(Widget));
        // OtherImpl2 is private, but its implicit constructor is public, which is what the
        // constructor check asks for.
        c.AddTransient<IOther>(typeof(OtherImpl2));
        Assert.IsType<Widget>(c.Resolve<IWidget>());
        Assert.Same(c.Resolve<IWidget>(), c.Resolve<IWidget>());
        Assert.NotSame(c.Resolve<IOther>(), c.Resolve<IOther>());
    }

    [Fact]
    public void Clear_drops_registrations_and_cached_singletons()
    {
        var c = new GameServicesContainer();
        c.AddSingleton<IWidget, Widget>();
        var first = c.Resolve<IWidget>();
        c.Clear();
        Assert.False(c.TryResolve<IWidget>(out _));
        // This add would be refused as a duplicate had Clear kept the registration, and a kept
        // cache would return the first widget again.
        c.AddSingleton<IWidget, Widget>();
        Assert.NotSame(first, c.Resolve<IWidget>());
    }

    [Fact]
    public void Builder_copies_only_when_ensuring_changes()
    {
        var c = new GameServicesContainer();
        var b = c.AddSingleton<IWidget>();
        Assert.Equal(ServiceLifetime.Singleton, b.RegistrationKind);
        Assert.False(b.IsEnsuringGameObject);
        // EnsureGameObject returns a changed builder and leaves b alone, so a caller who drops the
        // result loses the setting.
        var e = b.EnsureGameObject();
        Assert.True(e.IsEnsuringGameObject);
        Assert.False(b.IsEnsuringGameObject);
        Assert.Same(c, e.EnsureGameObject().Context);
        Assert.Equal("GameServicesContainer", SceneServiceRegistrationBuilder<IWidget>.ServicesRootObjectName);
    }
}
