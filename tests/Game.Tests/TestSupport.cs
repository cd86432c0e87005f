/*
 * Holds the set-up shared by the test assembly: the collection that keeps runtime tests from
 * running side by side, the engine options they start from, and a culture setting applied when the
 * module loads.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

using Engine;

namespace Game.Tests;

/// <summary>Tests that create a runtime share this collection: one runtime per process at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeCollection
{
    public const string Name = "Runtime";
}

public static class TestOptions
{
    /// <summary>
    /// Each read builds a new object, so changing one copy leaves later reads alone.
    /// </summary>
    public static EngineOptions Default => new()
    {
        Seed = 1234,
        IsTest = true,
        Headless = true,
        LogToFile = false,
        Assemblies = { typeof(TestOptions).Assembly, typeof(Game.Shell.CoroutineTask).Assembly },
    };
}

internal static class TestModule
{
    [ModuleInitializer]
    internal static void Init()
    {
        // The two defaults cover threads without a culture of their own; CurrentCulture covers the
        // thread running now.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }
}
