using Engine;
using Game.Characters;
using Game.Shell;
using Game.World;
using GameStatus = Game.Shell.GameStatus;
using LevelController = Game.Shell.LevelController;

namespace Game.Tests.Level;

/// <summary>Keeps every analytics event the hub sends.</summary>
internal sealed class RecordingAnalytics : IAnalyticsLogger
{
    public readonly List<(string Name, string? Param, string? Value)> Events = new();

    public void LogEvent(string? eventName) => Events.Add((eventName ?? "", null, null));

    public void LogEvent(string? eventName, string? parameterName, string? parameterValue) => Events.Add((eventName ?? "", parameterName, parameterValue));

    public void LogEvent(string? eventName, IReadOnlyList<AnalyticsEventParameter>? parameters) => Events.Add((eventName ?? "", null, null));

    public IEnumerable<string> Names => Events.Select(e => e.Name);
}

/// <summary>
/// A character the hub can drive, counting what it was asked to do. It re-implements the hub's interface, so the hub
/// and the team census reach these members instead of the character's own.
/// </summary>
public class HubTestCharacter : CharacterControl, IHubCharacter
{
    public int Updates;
    public int Deaths;
    public int Revives;
    public bool RevivedWithKO;
    public bool RevivedWithTimeChange;
    public int Initialisations;
    public Vector3? WarpedTo;

    public new bool IsDead { get; set; }
    public new bool IsMarkedDestroyed { get; set; }
    public new float Health { get; set; } = 100f;
    public new bool IsSleeping { get; set; }
    public new bool IsResting { get; set; }
    public new float SleepTime { get; set; }
    public new bool IsDirty { get; set; }

    public new void UpdateManaged() => Updates++;

    public new void CommitDeath() => Deaths++;

    public new void Revive(bool withKO, bool withTimeChange)
    {
        Revives++;
        RevivedWithKO = withKO;
        RevivedWithTimeChange = withTimeChange;
    }

    public new void InitializePlayer() => Initialisations++;

    public new void Warp(Vector3 position)
    {
        WarpedTo = position;
        transform.position = position;
    }
}

/// <summary>A screen state that counts its calls.</summary>
public sealed class CountingState : StateBase
{
    public int Enters, Exits, LevelUpdates;

    public override void OnEnter()
    {
        base.OnEnter();
        Enters++;
    }

    public override void OnExit()
    {
        base.OnExit();
        Exits++;
    }

    public override void OnLevelUpdate() => LevelUpdates++;
}

/// <summary>A headless runtime with the hub created the way the main scene creates it, and recorded analytics.</summary>
internal sealed class HubFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Rt;
    public readonly RecordingAnalytics Analytics = new();
    public readonly LevelController Level;

    public HubFixture()
    {
        Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameServicesContainer.Default.AddSingleton<IAnalyticsLogger>(Analytics);
        Level = LevelController.CreateIn(Scenes.Active);
        // the status machine on its own: the flow tree would move the statuses these tests set
        Level.MenuBehavior?.DisableBehavior();
        Level.RunStartRoutine = false;
    }

    public Engine.Trees.BehaviorTree Tree => Level.MenuBehavior!;

    public void Step(int frames = 1) => Rt.StepFrames(frames, Frame);

    /// <summary>Binds a player with a world clock at <paramref name="minutes"/>.</summary>
    public HubTestCharacter BindPlayer(double minutes = 0)
    {
        var player = new GameObject("Player").AddComponent<HubTestCharacter>();
        Level.Player = player;
        Level.worldState = new WorldState { TotalTimeInMinutes = minutes };
        return player;
    }

    public T AddState<T>(GameStatus status) where T : StateBase, new()
    {
        var state = new GameObject(typeof(T).Name + "-" + status).AddComponent<T>();
        Level.StateBaseMap.Set(status, state);
        return state;
    }

    public void Dispose() => Rt.Dispose();
}
