namespace Game.Shell;

/// <summary>The top-level status of a run. The numbers are fixed: saves, flow trees and scenes refer to them.</summary>
public enum GameStatus
{
    None = 0,
    Playing = 1,
    Menu = 2,
    Loading = 3,
    EndScreen = 4,
    Restart = 5,
    EnterWorld = 6,
    Exit = 7,
    MapToWorldTransition = 8,
    Market = 9,
    Map = 10,
    Dialog = 11,
    ExitWorld = 13,
    MenuMapTransition = 14,
    MapMenuTransition = 15,
}

/// <summary>The groups of statuses that the level controller's queries and the frame loop test.</summary>
public static class GameStatusGroups
{
    /// <summary>The world map and the hand-overs to and from it.</summary>
    public static bool IsWorldMap(GameStatus s) => s is GameStatus.MapToWorldTransition or GameStatus.Map or GameStatus.MapMenuTransition;

    /// <summary>Inside a level.</summary>
    public static bool IsInGame(GameStatus s) => s is GameStatus.Playing or GameStatus.EndScreen or GameStatus.Market or GameStatus.ExitWorld;

    /// <summary>The main menu, leaving the game, and the hand-over from the menu to the map.</summary>
    public static bool IsInMenu(GameStatus s) => s is GameStatus.Menu or GameStatus.Exit or GameStatus.MenuMapTransition;

    /// <summary>The statuses in which the frame loop runs the round logic and the teams.</summary>
    public static bool RunsRoundLogic(GameStatus s) => s is GameStatus.Playing or GameStatus.Market
        or GameStatus.MapToWorldTransition or GameStatus.Map or GameStatus.MapMenuTransition;
}
