namespace Game.Services;

/// <summary>How a sign-in ended; the names are what the login event and the log report.</summary>
public enum SignInStatus
{
    Success,
    Canceled,
    NotSignedIn,
    InternalError,
}

/// <summary>How a saved-game call ended; the names are what the analytics messages and "Restore status: {0}" show.</summary>
public enum SavedGameStatus
{
    Success,
    BadInputError,
    InternalError,
    TimeoutError,
    AuthenticationError,
}

/// <summary>One achievement as the games service holds it for the signed-in player.</summary>
public sealed class GameAchievement
{
    public string Id = "";
    public bool Completed;

    /// <summary>Progress in percent, 0 to 100.</summary>
    public double Percent;

    /// <summary>When it was completed (UTC); none while open.</summary>
    public DateTime? UnlockedUtc;
}

/// <summary>An opened or listed saved game: its name and metadata.</summary>
public sealed class SavedGameMetadata
{
    public string Name = "";
    public string Description = "";
    public TimeSpan TotalTimePlayed;
    public DateTime LastModifiedUtc;

    /// <summary>The service's revision of the copy this handle was opened on (a later commit from elsewhere raises it).</summary>
    public long Revision;
}

/// <summary>The metadata a commit writes with the data.</summary>
public sealed class SavedGameUpdate
{
    public TimeSpan PlayedTime;

    /// <summary>The cover picture, PNG; none keeps no cover.</summary>
    public byte[]? CoverPng;

    public string Description = "";
}

/// <summary>
/// The saved games of the signed-in player. Every answer arrives later on the frame thread; a call may also raise
/// at once (the caller reports such an error as the call's failure).
/// </summary>
public interface ISavedGameClient
{
    /// <summary>Lists every saved game, asking the service itself (never a cache).</summary>
    void FetchAllSavedGames(Action<SavedGameStatus, IReadOnlyList<SavedGameMetadata>> answer);

    /// <summary>
    /// Opens <paramref name="name"/> (an absent game opens empty), resolving a conflict between versions in favour of
    /// the one with the longest played time.
    /// </summary>
    void OpenWithAutomaticConflictResolution(string name, Action<SavedGameStatus, SavedGameMetadata?> answer);

    /// <summary>Writes the data and the metadata to an opened game.</summary>
    void CommitUpdate(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> answer);

    /// <summary>Reads an opened game's data.</summary>
    void ReadBinaryData(SavedGameMetadata game, Action<SavedGameStatus, byte[]?> answer);
}

/// <summary>
/// The games service: the player's account (silent and interactive sign-in), achievements and saved games.
/// Answers arrive later on the frame thread.
/// </summary>
public interface IGamesService
{
    /// <summary>The service has been activated for this run.</summary>
    bool IsActivated { get; }

    /// <summary>The player is signed in now.</summary>
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's name; empty while signed out.</summary>
    string PlayerName { get; }

    void Activate();

    /// <summary>Signs in; a silent sign-in never asks the player.</summary>
    void SignIn(bool silent, Action<SignInStatus> answer);

    /// <summary>The signed-in player's achievements (none while signed out).</summary>
    void LoadAchievements(Action<IReadOnlyList<GameAchievement>> answer);

    /// <summary>Records progress in percent (100 completes); the answer says whether the service took it.</summary>
    void ReportProgress(string id, double percent, Action<bool> answer);

    /// <summary>The saved-game client; none when the service has no place for saved games.</summary>
    ISavedGameClient? SavedGames { get; }

    /// <summary>Why <see cref="SavedGames"/> is none, in words for the player; empty when it exists.</summary>
    string SavedGamesUnavailableReason { get; }
}
