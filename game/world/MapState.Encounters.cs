using Engine;
using Game.AI;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

// Random travel encounters, live areas met on the way, the offer to avoid one, and entering an area.
public partial class MapState
{
    public const string EncounterDialogTitleRandom = "Random encounter";
    public const string EncounterDialogTitle = "Encounter";

    /// <summary>Seconds of real time between an encounter coming due and its dialog or entry.</summary>
    public const float EncounterDelay = 1f;

    /// <summary>The text of the offer to avoid <paramref name="encounter"/>.</summary>
    public static string EncounterDialogText(EncounterInstance encounter)
        => "Do you want to encounter " + encounter.GetDescription().ToLowerInvariant() + "?";

    /// <summary>Shows the offer to avoid an encounter; by default the modal message box. Tests replace it.</summary>
    public Action<string, string, Action, Action> ShowEncounterDialog = ShowMessageBox;

    private Action? areaEnter, avoidEncounter;

    private static void ShowMessageBox(string text, string title, Action ok, Action cancel)
    {
        var box = MessageBoxes.Find();
        if (!Obj.Alive(box))
        {
            ok();
            return;
        }
        box!.MsgBoxShow(text, title, cancelButton: true, okButton: true, ok: ok, cancel: cancel, hideFX: false,
            duration: 0f, popupFX: true, inputField: false, inputText: "", inputFieldChars: 0, okText: "", cancelText: "");
    }

    // step 7 with an encounter pending
    private void UpdatePendingEncounter(LevelController level)
    {
        float now = Time.unscaledTime;
        if (now <= lastEncounter + EncounterDelay)
        {
            if (level.LevelState.AreaEnterPending) AreaEnter();
            return;
        }
        NeedResume = true;
        lastEncounter = now + 1_000_000f;
        if (ForcedEncounter.IsSkippable)
        {
            float v = Rng.Value;
            float safe = level.Difficulty != null ? level.Difficulty.SafeEcnounterRate : new GameDifficultySetting().SafeEcnounterRate;
            if (safe >= v && ForcedEncounter.HasCharacters)
            {
                areaEnter ??= AreaEnter;
                avoidEncounter ??= AvoidEncounter;
                ShowEncounterDialog(EncounterDialogText(ForcedEncounter), ForcedEncounter.IsRandom ? EncounterDialogTitleRandom : EncounterDialogTitle,
                    areaEnter, avoidEncounter);
                return;
            }
        }
        AreaEnter();
    }

    /// <summary>The cancel of the offer: travel resumes toward the saved cursor, a live area fades away, the next check waits 1 to 2 s.</summary>
    public void AvoidEncounter()
    {
        lastEncounter = Time.unscaledTime + Rng.Range(1f, 2f);
        IsForceEncounter = false;
        var level = Hub;
        if (level != null)
        {
            var area = level.Area;
            if (area != null && area.Area is { Live: true }) area.FadeOut();
            if (level.Player != null) level.Player.Flags.IsEncounter = false;
        }
        ResumeMovement();
    }

    /// <summary>Lets the marker travel again toward the saved cursor target after an avoided encounter.</summary>
    public void ResumeMovement()
    {
        if (!NeedResume || NavMeshAgent == null || !NavMeshAgent.isOnNavMesh) return;
        NavMeshAgent.isStopped = false;
        var level = Hub;
        if (level != null && level.worldMap != null) MoveCursor(level.worldMap.CursorWorldPosition);
        NeedResume = false;
    }

    /// <summary>The random travel encounter: at most once per 0.04 game days, in a Warning or Danger zone, while the marker moves.</summary>
    public void CheckForceEncounter()
    {
        var level = Hub;
        if (level == null || IsForceEncounter || level.LevelState.IsClearing) return;
        if (level.TotalDays - lastDay < EncounterCheckDays) return;
        lastDay = level.TotalDays;
        var zone = level.CurrentZone;
        if (zone == null || zone.DangerLevel is not (AreaDangerLevel.Warning or AreaDangerLevel.Danger)) return;
        if (IsHomePlace(level)) return;
        float now = Time.unscaledTime;
        if (now <= lastEncounter) return;
        lastEncounter = now + 1f;
        var agent = NavMeshAgent;
        if (agent == null || agent.isStopped || agent.velocity == Vector3.zero) return;
        float v = Rng.Value;
        var kind = level.CurrentArea;
        float rate = kind != null ? kind.NormalEncounterRate : new AreaTemplate().NormalEncounterRate;
        if (!(v > 1f - rate)) return;

        IsForceEncounter = true;
        var encounter = GenerateEncounter(kind, level.CurrentSeed, false);
        encounter.IsRandom = true;
        ForcedEncounter = encounter;
        var player = level.Player;
        if (level.CurrentEncounter.HasCharacters)
        {
            if (agent.isOnNavMesh) agent.isStopped = true;
            if (player != null) player.Flags.IsEncounter = true;
        }
        else
        {
            if (player != null) player.Flags.IsEncounter = false;
            IsForceEncounter = false;
        }
    }

    private static bool IsHomePlace(LevelController level)
    {
        var area = level.Area;
        if (area != null && area.Location.LocationType == LocationType.Home) return true;
        return level.CurrentZone != null && level.CurrentZone.id == ZoneTemplate.Home;
    }

    /// <summary>The marker stepped onto a live area: its encounter (drawn now when the area has none yet) becomes the pending one.</summary>
    public void OnEncounterCollision(AreaBehavior area)
    {
        var level = Hub;
        if (level == null || area == null || IsForceEncounter) return;
        if (level.Player != null && level.Player.Flags.IsEncounter) return;
        if (area.Location.LocationType == LocationType.Home) return;
        lastEncounter = Time.unscaledTime;
        // a marker authored on the map has drawn no encounter yet: it draws one now, else its level is empty
        ForcedEncounter = area.GenerateEncounter();
        level.GenerateLiveEncounter(area);
        if (NavMeshAgent != null && NavMeshAgent.isOnNavMesh) NavMeshAgent.isStopped = true;
        if (level.Player != null) level.Player.Flags.IsEncounter = true;
        IsForceEncounter = true;
    }

    /// <summary>Leads into the level of the current area; while the old level is still cleared only remembers the request.</summary>
    public void AreaEnter()
    {
        var level = Hub;
        if (level == null) return;
        if (level.LevelState.IsClearing)
        {
            level.LevelState.AreaEnterPending = true;
            return;
        }
        level.LevelState.AreaEnterPending = false;
        var hud = HUDController != null ? HUDController : Game.Hud.HUDController.Instance;
        if (hud != null) hud.IsInventoryOpen = false;
        if (NavMeshAgent != null && NavMeshAgent.isOnNavMesh) NavMeshAgent.isStopped = true;
        if (level.Area != null) level.Area.IsConsumed = level.Area.SpecialArea;
        level.GameStatus = GameStatus.MapToWorldTransition;
        GameManager.Instance?.AutoSave(false);
        HideButton(ButtonControlEnter);
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        SetMapNavMeshLoaded(false);
    }

    /// <summary>The enter button: draws the encounter of the level's default area and enters it.</summary>
    public void ButtonEnter(GameObject? button)
    {
        var level = Hub;
        if (level == null || IsForceEncounter || level.GameStatus != GameStatus.Map || level.LevelState.IsClearing) return;
        GenerateEncounter(level.CurrentDefaultArea, level.CurrentSeed, false);
        AreaEnter();
    }

    /// <summary>The menu button: back to the menu through <see cref="GameStatus.MapMenuTransition"/>.</summary>
    public void ButtonMenu(GameObject? button)
    {
        var level = Hub;
        if (level == null || IsForceEncounter || level.GameStatus != GameStatus.Map) return;
        level.GameStatus = GameStatus.MapMenuTransition;
        if (NavMeshAgent != null && NavMeshAgent.isOnNavMesh) NavMeshAgent.isStopped = true;
        GameManager.Instance?.AutoSave(false);
        HideButton(ButtonControlMenu);
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
    }

    // the buttons switch off at once: the widget kit has no reverse scale tween yet
    private static void HideButton(GameObject? button)
    {
        if (button == null || !button.activeSelf) return;
        button.SetActive(false);
    }
}
