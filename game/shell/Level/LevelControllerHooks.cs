using Engine;

namespace Game.Shell;

/// <summary>
/// What the game manager asks of the level controller. The level controller sets these when it wakes; before
/// that the game manager answers as with no level: not in the main menu, no player to commit, and a granted
/// reward only waits.
/// </summary>
public static class LevelControllerHooks
{
    static LevelControllerHooks()
    {
        StaticState.Register(Reset);
    }

    /// <summary>A level controller exists and its status is the main menu.</summary>
    public static Func<bool> IsInMainMenu { get; set; } = static () => false;

    /// <summary>Marks a rewarded advert's reward as pending on the level controller.</summary>
    public static Action GrantReward { get; set; } = static () => { };

    /// <summary>
    /// Before a pause or quit save: commits a dead player's death (unless on the end screen). Answers whether a
    /// player character existed.
    /// </summary>
    public static Func<bool> CommitPlayerProgress { get; set; } = static () => false;

    public static void Reset()
    {
        IsInMainMenu = static () => false;
        GrantReward = static () => { };
        CommitPlayerProgress = static () => false;
    }
}
