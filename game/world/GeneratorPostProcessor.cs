using System.Collections;
using Engine;
using Game.Shell;
using Engine.LevelGen;


namespace Game.World;

/// <summary>
/// Finishes a generated level in a fixed order as one routine stepped once per frame: kept characters go,
/// before-navigation steps, the navigation mesh, the saved location, post-process steps, kept objects, player
/// placement, team collision; then <see cref="PostProcessComplete"/> and, if the game is still loading,
/// <see cref="GameStatus.EnterWorld"/>. A placement that has to give the level up ends the routine there. Also
/// supplies the step that runs inside generation (environment culling).
/// </summary>
public sealed partial class GeneratorPostProcessor
{
    public List<Vector3> playerSpawnPositions = new();
    public Vector3 spawnCenter;
    public List<Vector3> spawnPoints = new();
    public bool IsPostProcessing;

    public event Action? PostProcessComplete;

    /// <summary>Priority of the culling step the level controller registers with the layout generator.</summary>
    public const int CullPriority = -1000;

    public IEnumerator PostProcessAsync(LevelController level)
    {
        ArgumentNullException.ThrowIfNull(level);
        // 1
        IsPostProcessing = true;
        // 2: one kept character object per frame; the next step follows in the frame it ends
        var clear = LevelObjectQueues.ClearOnLoad();
        while (clear.MoveNext()) yield return null;
        // 3
        var before = level.LevelState.BeforeNavmeshDelegates;
        if (before != null)
            foreach (var step in Sorted(before))
                if (step.Function()) yield return null;
        // 4
        var generator = level.Generator;
        if (generator != null)
        {
            var nav = generator.GenerateNavmeshAsync();
            while (nav.MoveNext()) yield return null;
        }
        // 5
        level.RestoreLocation();
        // 6
        var post = level.LevelState.PostProcessDelegates;
        if (post != null)
            foreach (var step in Sorted(post))
                if (step.Function()) yield return null;
        level.LevelState.PostProcessDelegates = null;
        yield return null;
        // 7
        var restore = LevelObjectQueues.RestoreGameObjects();
        while (restore.MoveNext()) yield return null;
        yield return null;
        // 8
        var spawn = SpawnPlayer(level);
        while (spawn.MoveNext()) yield return null;
        if (PlacementFailed)
        {
            IsPostProcessing = false;
            yield break;
        }
        yield return null;
        // 9
        var teams = UpdateTeamCollision(level);
        while (teams.MoveNext()) yield return null;
        // 10
        PostProcessComplete?.Invoke();
        IsPostProcessing = false;
        if (level.GameStatus == GameStatus.Loading) level.GameStatus = GameStatus.EnterWorld;
    }

    /// <summary>
    /// Highest priority first; equal priorities keep their registration order, so one seed always finishes
    /// one level the same way.
    /// </summary>
    internal static List<PriorityDelegate> Sorted(List<PriorityDelegate> steps)
    {
        var list = new List<(PriorityDelegate step, int order)>(steps.Count);
        for (int i = 0; i < steps.Count; i++) list.Add((steps[i], i));
        list.Sort(static (a, b) => a.step.Priority != b.step.Priority ? b.step.Priority.CompareTo(a.step.Priority) : a.order.CompareTo(b.order));
        var result = new List<PriorityDelegate>(list.Count);
        foreach (var (s, _) in list) result.Add(s);
        return result;
    }

    /// <summary>The step that runs inside generation.</summary>
    public void GeneratorPostProcess(LevelController level) => CullEnvironment(level);

    /// <summary>Every active exclusion area under the generated level's root switches off the environment props inside it.</summary>
    public void CullEnvironment(LevelController level)
    {
        var container = EnvironmentContainer.Instance;
        if (container == null) return;
        var root = level.Generator?.DungeonGenerator?.CurrentDungeon?.Root;
        if (root == null) return;
        var areas = new List<ExclusionArea>();
        root.GetComponentsInChildren(false, areas);
        foreach (var a in areas)
            if (a.isActiveAndEnabled) a.FindAndExclude(container.transform);
    }

    /// <summary>Builds the navigation mesh at once (the level flow uses the routine instead).</summary>
    public void PostProcess(LevelController level) => level.Generator?.GenerateNavmesh();

    /// <summary>Registers the in-generation culling with the layout generator, after its own steps.</summary>
    public void RegisterWith(DungeonGenerator generator, LevelController level)
        => generator.RegisterPostProcessStep(_ => GeneratorPostProcess(level), CullPriority, PostProcessPhase.AfterBuiltIn);
}
