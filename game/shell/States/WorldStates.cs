using Engine;
using Game.Hud;
using Game.Presentation;

namespace Game.Shell;

/// <summary>A level has been entered: restores the player's pose and announces the encounter.</summary>
public sealed class EnterWorldState : StateBase
{
    /// <summary>Seconds of real time between the tree update and the encounter report.</summary>
    public const float ReportDelay = 0.25f;

    /// <summary>The status panel, hidden on entering and leaving.</summary>
    public GameObject? StatusUI;

    public override void OnEnter()
    {
        base.OnEnter();
        HideStatus();
    }

    public override void OnExit()
    {
        base.OnExit();
        HideStatus();
    }

    private void HideStatus()
    {
        if (StatusUI != null) StatusUI.SetActive(false);
    }

    public override void OnBehaviorTreeUpdate(LevelController? level)
    {
        base.OnBehaviorTreeUpdate(level);
        RestorePlayerData();
        ScheduleEncounterReport();
    }

    public override void OnLevelUpdate()
    {
        // undoes the menu's shadow distance 0
        var video = GameManager.Instance?.LocalPlayerProfile?.Settings?.Video;
        if (video != null) QualitySettings.shadowDistance = video.Shadow_Distance;
        var level = Obj.OrNull(Level);
        if (level != null && level.Player != null) level.LevelState.FastforwardTime = 1f;
    }

    private void ScheduleEncounterReport()
    {
        var level = Obj.OrNull(Level);
        if (level == null || level.Player == null) return;
        CoroutineTask.Delay(ReportDelay).EndWith(() => ReportEncounter(level));
    }

    private static void ReportEncounter(LevelController level)
    {
        if (level == null) return;
        var encounter = level.CurrentEncounter;
        var description = encounter.GetDescription();
        Debug.Log("EnterWorldState: " + (string.IsNullOrEmpty(description) ? "<empty>" : description));
        if (level.CurrentArea != null) Debug.Log("Area: " + (level.CurrentArea.Name ?? ""));
        if (encounter.IsEmpty || encounter.IsHidden) return;
        if (ParticleFXSystem.Instance != null) ParticleFXSystemExtensions.Play(static s => s.Encounter);
        var toasts = StatusNotificationsController.Instance;
        if (toasts != null) toasts.ShowWarning(description);
    }
}

/// <summary>A level is being left: records it as a location of the world state and keeps the player alive and set up.</summary>
public sealed class ExitWorldState : StateBase
{
    public override void OnEnter()
    {
        base.OnEnter();
        var level = Obj.OrNull(Level) ?? LevelController.Instance;
        if (level != null) level.SaveLocation();
    }

    public override void OnLevelUpdate() => UpdatePlayerState();
}
