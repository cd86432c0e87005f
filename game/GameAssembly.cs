using Engine;

namespace Game;

/// <summary>What a runtime needs to know about the game's assembly.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;

    /// <summary>Adds the game to a runtime's options (scene builders, content types).</summary>
    public static EngineOptions Include(EngineOptions options)
    {
        if (!options.Assemblies.Contains(Assembly)) options.Assemblies.Add(Assembly);
        return options;
    }
}
