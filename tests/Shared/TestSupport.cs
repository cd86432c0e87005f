using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace Hollowmark.Testing;

/// <summary>Tests that create a runtime share this collection: one runtime per process at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeCollection
{
    public const string Name = "Runtime";
}

public static class TestOptions
{
    /// <summary>A headless test runtime with a fixed seed, the game's assembly and this test assembly (each test project compiles its own copy).</summary>
    public static EngineOptions Default => new()
    {
        Seed = 1234,
        IsTest = true,
        Headless = true,
        LogToFile = false,
        ProductName = "Hollowmark",
        DataFolderName = "Hollowmark",
        SolutionFileName = "Hollowmark.slnx",
        Assemblies = { typeof(Game.GameAssembly).Assembly, typeof(TestOptions).Assembly },
    };
}

internal static class TestModule
{
    [ModuleInitializer]
    internal static void Init()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }
}
