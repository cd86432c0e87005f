/*
 * Plays a games service and its saved-game client with answers the test prepares. The service
 * passes its answers through MainThread.Post, so they arrive when the main thread runs its posted
 * work. The saved-game client instead queues them in Held until the test calls Release. Requests
 * are recorded at the moment of the call, before any answer.
 */
using Engine;
using Game.Services;

namespace Game.Tests.Services;

/// <summary>A games service whose answers the test sets; it counts the signed-in queries and records every report.</summary>
internal sealed class ScriptedGamesService : IGamesService
{
    private bool signedIn;

    public int SignedInQueries;
    public readonly Queue<SignInStatus> SignInAnswers = new();
    public readonly List<bool> SignInAsks = new();   // silent?
    public readonly List<(string id, double percent)> Reports = new();
    public readonly List<GameAchievement> Achievements = new();
    public bool AcceptReports = true;
    public ISavedGameClient? Client { get; set; }

    public bool IsActivated { get; private set; }

    /// <summary>
    /// Each read is counted, so tests can check how often the state is asked for. The other members
    /// read the field directly and leave the count alone.
    /// </summary>
    public bool IsSignedIn
    {
        get
        {
            SignedInQueries++;
            return signedIn;
        }
    }

    public string PlayerName => signedIn ? "Tester" : "";

    public void Activate() => IsActivated = true;

    public void SignIn(bool silent, Action<SignInStatus> answer)
    {
        SignInAsks.Add(silent);
        // Answers are used up in order; once the queue is empty, each sign-in succeeds.
        var status = SignInAnswers.Count > 0 ? SignInAnswers.Dequeue() : SignInStatus.Success;
        MainThread.Post(() =>
        {
            // The state changes inside the posted action, just before the answer, so until then
            // IsSignedIn keeps its old value. A failed attempt also signs out a player who was
            // signed in.
            signedIn = status == SignInStatus.Success;
            answer(status);
        });
    }

    public void LoadAchievements(Action<IReadOnlyList<GameAchievement>> answer)
    {
        // The list is copied at the call, so later changes to Achievements do not reach this
        // answer; signed out, it is empty.
        var copy = signedIn ? Achievements.ToList() : new List<GameAchievement>();
        MainThread.Post(() => answer(copy));
    }

    public void ReportProgress(string id, double percent, Action<bool> answer)
    {
        Reports.Add((id, percent));
        // Decided at the call, not when the answer arrives. The report is recorded even if it is
        // refused.
        bool taken = signedIn && AcceptReports;
        MainThread.Post(() => answer(taken));
    }

    public ISavedGameClient? SavedGames => Client;

    public string SavedGamesUnavailableReason => Client == null ? "No cloud folder" : "";

    /// <summary>
    /// Takes effect at once, without a sign-in request or an answer.
    /// </summary>
    public void SetSignedIn(bool value) => signedIn = value;
}

/// <summary>A saved-game client whose answers the test releases one by one (or that raises when told to).</summary>
internal sealed class ScriptedSavedGames : ISavedGameClient
{
    public SavedGameStatus FetchStatus = SavedGameStatus.Success, OpenStatus = SavedGameStatus.Success,
        CommitStatus = SavedGameStatus.Success, ReadStatus = SavedGameStatus.Success;
    public readonly List<SavedGameMetadata> Games = new();
    public Exception? FetchThrows { get; set; }
    public Exception? OpenThrows { get; set; }
    public Exception? CommitThrows { get; set; }
    public Exception? ReadThrows { get; set; }
    public byte[]? Data { get; set; }
    public SavedGameUpdate? Committed;
    public byte[]? CommittedData;
    public SavedGameMetadata Opened = new() { Name = "player_cloud.dat", Description = "yesterday" };

    /// <summary>Answers wait here until <see cref="Release"/>.</summary>
    public readonly Queue<Action> Held = new();

    /// <summary>
    /// Also runs answers that are queued while it is running, so a chain such as open, then read,
    /// finishes in one call.
    /// </summary>
    public void Release()
    {
        while (Held.Count > 0) Held.Dequeue()();
    }

    public void FetchAllSavedGames(Action<SavedGameStatus, IReadOnlyList<SavedGameMetadata>> answer)
    {
        // A set exception is thrown straight from the call, and no answer is queued.
        if (FetchThrows != null) throw FetchThrows;
        // The games are copied now, but FetchStatus is read on release, so a test can still change
        // the outcome in between.
        var list = Games.ToList();
        Held.Enqueue(() => answer(FetchStatus, list));
    }

    public void OpenWithAutomaticConflictResolution(string name, Action<SavedGameStatus, SavedGameMetadata?> answer)
    {
        if (OpenThrows != null) throw OpenThrows;
        // Status and metadata are both read on release; any status but Success comes with null.
        Held.Enqueue(() => answer(OpenStatus, OpenStatus == SavedGameStatus.Success ? Opened : null));
    }

    public void CommitUpdate(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> answer)
    {
        if (CommitThrows != null) throw CommitThrows;
        // Kept at the request, so they are set even when CommitStatus later reports a failure.
        Committed = update;
        CommittedData = data;
        Held.Enqueue(() => answer(CommitStatus, game));
    }

    public void ReadBinaryData(SavedGameMetadata game, Action<SavedGameStatus, byte[]?> answer)
    {
        if (ReadThrows != null) throw ReadThrows;
        Held.Enqueue(() => answer(ReadStatus, ReadStatus == SavedGameStatus.Success ? Data : null));
    }
}
