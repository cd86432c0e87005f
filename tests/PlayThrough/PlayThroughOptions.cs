using Engine;

namespace Hollowmark.PlayThrough;

/// <summary>The runtime options of a driven run outside the test projects (the soak): headless, the game's assembly, a given data folder.</summary>
public static class PlayThroughOptions
{
    public static EngineOptions Headless(ulong seed, string dataDir) => new()
    {
        Seed = seed,
        Headless = true,
        IsTest = false,
        LogToFile = false,
        DataDir = dataDir,
        ProductName = "Hollowmark",
        DataFolderName = "Hollowmark",
        SolutionFileName = "Hollowmark.slnx",
        Assemblies = { typeof(Game.GameAssembly).Assembly },
    };
}
