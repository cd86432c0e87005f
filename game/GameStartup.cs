using Game.Data;

namespace Game;

/// <summary>What the game does once a runtime exists, before its first scene loads.</summary>
public static class GameStartup
{
    /// <summary>Loads and checks every content file the game reads, so broken content stops the game here with one report.</summary>
    public static void BeforeFirstScene()
    {
        StartupContent.CheckAll();
        Shell.GameStateDigest.Install();
    }
}
