/*
 * Re-enters the standing level by setting EnterWorld, or leaves the status at Loading and gets
 * GenerateLevel run, directly or through the loading screen's event. Every path returns Success,
 * so the outcome shows only in GameStatus.
 */
using Engine.Trees;
using Game.Characters;

namespace Game.Shell;

/// <summary>The start of a level entry: re-enters a level still standing, else builds one behind the opaque overlay.</summary>
public sealed class OnStart : FlowScreenTask
{
    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        if (level.StatusLabel != null && level.StatusLabel.activeSelf) level.StatusLabel.SetActive(false);
        var generation = level.EnsureGeneration();
        if (generation.IsBusy) return TaskResult.Success;
        level.GameStatus = GameStatus.Loading;
        bool alive = level.Player != null && !(level.Player is IHubCharacter p && p.IsDead);
        // Seed 0 never matches, and a dead or missing player forces a rebuild even when the seeds
        // agree.
        if (alive && level.CurrentSeed != 0 && level.CurrentSeed == generation.LastGeneratedSeed && level.IsLevelGenerated)
        {
            level.GameStatus = GameStatus.EnterWorld;
            return TaskResult.Success;
        }
        var overlay = LoadingScreen.Instance;
        if (overlay == null)
        {
            level.GenerateLevel();
            return TaskResult.Success;
        }
        // Removing first keeps a single subscription when this runs again before the event fires.
        overlay.OnLoadingScreenFull -= level.GenerateLevel;
        overlay.OnLoadingScreenFull += level.GenerateLevel;
        return TaskResult.Success;
    }
}
