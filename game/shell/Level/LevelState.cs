namespace Game.Shell;

/// <summary>A level-finishing step: higher <see cref="Priority"/> first; <see cref="Function"/> returns whether it used up the frame.</summary>
public readonly record struct PriorityDelegate(int Priority, Func<bool> Function);

/// <summary>Orders level-finishing steps by priority only; equal priorities compare equal.</summary>
public static class PriorityDelegateComparer
{
    public static readonly IComparer<PriorityDelegate> Ascending = Comparer<PriorityDelegate>.Create(static (x, y) => x.Priority.CompareTo(y.Priority));

    public static readonly IComparer<PriorityDelegate> Descending = Comparer<PriorityDelegate>.Create(static (x, y) => y.Priority.CompareTo(x.Priority));
}

/// <summary>
/// The round state of the current area, kept on the level controller and reset whole with <see cref="Default"/>.
/// A value: copying it copies every flag; the two step lists are shared by reference, so a reset makes new ones.
/// </summary>
public struct LevelState
{
    public bool IsVictory;
    public bool IsVictorySet;
    public List<PriorityDelegate>? PostProcessDelegates;
    public List<PriorityDelegate>? BeforeNavmeshDelegates;
    public bool IsExitTrigger;
    public bool IsRoundOver;
    /// <summary>Game time at which the player was placed in the level; 0 = not started.</summary>
    public float StartTime;
    public bool IsPostProcessComplete;
    public float RoundOverTime;
    public int Kills;
    public int Surrendered;
    public bool IsStatusShown;
    /// <summary>Unscaled time until which slow motion lasts.</summary>
    public float SlowMotionTime;
    public float QuickTutorialEndTime;
    /// <summary>The area's game-clock speed factor.</summary>
    public float FastforwardTime;
    /// <summary>0 to 1.</summary>
    public float TimeOfTheDay;
    public TimeSpan Clock;
    public double TotalDays;
    /// <summary>The area's price factor for trading.</summary>
    public float PriceUpScale;
    public bool IsReviveActivated;
    public bool IsClearing;
    /// <summary>Game minutes added by the last clock step.</summary>
    public double TimeDeltaMinutes;
    public bool isPlayerTeamSpawned;
    public bool IsCharacterCustomization;
    public bool IsSingleCharacter;
    /// <summary>Entering an area was asked for while the level was being cleared; survives the clear.</summary>
    public bool AreaEnterPending;

    /// <summary>Every field zero, false or none, except the speed and price factors at 1 and two new empty step lists.</summary>
    public static LevelState Default => new()
    {
        FastforwardTime = 1f,
        PriceUpScale = 1f,
        PostProcessDelegates = new List<PriorityDelegate>(),
        BeforeNavmeshDelegates = new List<PriorityDelegate>(),
    };

    public readonly bool IsStarted => StartTime > 0f;

    public readonly bool IsEmpty => !IsClearing && !IsStarted;

    public readonly bool IsSafeArea => IsVictory && Kills == 0 && Surrendered == 0;

    /// <summary>Game time since the player was placed (<paramref name="gameTime"/> is the current game time).</summary>
    public readonly float DurationAt(float gameTime) => gameTime - StartTime;

    /// <summary>Game time since the player was placed, at the engine's current game time.</summary>
    public readonly float Duration => DurationAt(Engine.Time.time);
}
