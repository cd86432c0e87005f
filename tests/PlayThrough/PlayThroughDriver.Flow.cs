using Engine;
using Game.Hud;
using Game.Screens;
using Game.Shell;

namespace Hollowmark.PlayThrough;

// Start-up to the menu, Play, the pause menu, and quitting with a save.
public sealed partial class PlayThroughDriver
{
    /// <summary>
    /// Loads the main scene and waits in the menu; a fresh profile opens on the character's customisation, whose
    /// Create is pressed. Returns the level controller of the menu.
    /// </summary>
    public LevelController StartToMenu()
    {
        rt.Work.Unlimited = true;
        Scenes.Load(MainSceneBuilder.Name);
        Require(() => LevelController.Instance is { GameStatus: GameStatus.Menu, isPlayerInitialized: true }, 600, "never reached the menu");
        Require(() => Objects.FindFirst<MainMenuScreen>() is { Panel: not null } m && m.Panel.activeInHierarchy, 120, "no menu shown");
        Frames(3);
        var screen = Objects.FindFirst<MainMenuScreen>()!;
        if (screen.CustomizeLayout != null && screen.CustomizeLayout.activeInHierarchy)
        {
            var before = LevelController.Instance;
            Note("a new character: Create");
            Click(CreateButton);
            Require(() => LevelController.Instance is { GameStatus: GameStatus.Menu } l && l != before && l.isPlayerInitialized, 600,
                "the created character's menu never came back");
            Frames(3);
            // the road's player has been through the first-run tutorial: its mask never stands in the way
            Game.World.TutorialCourse.CompleteAll(Level);
        }
        Require(() => CanClick(PlayButton), 120, "Play is not shown in the menu");
        Observe();
        Done("menu");
        return Level;
    }

    /// <summary>Play in the menu, then the wait until the level is built and played.</summary>
    public void PressPlay()
    {
        // the menu may put a question of its own up (would the player review the game?) before or as Play is clicked:
        // "not now", then Play again
        for (int attempt = 0; attempt < 3; attempt++)
        {
            AnswerMenuQuestion();
            Click(PlayButton);
            if (Until(() => Level.GameStatus != GameStatus.Menu || CanClick(CancelButton), 60) && !CanClick(CancelButton)) break;
        }
        WaitForLevel("Play");
    }

    private void AnswerMenuQuestion()
    {
        if (!CanClick(CancelButton)) return;
        Note("a question in the menu: Cancel");
        Click(CancelButton);
        Frames(5);
    }

    /// <summary>Waits until a level is being played, its player alive and placed, the loading screen gone.</summary>
    public void WaitForLevel(string after)
    {
        Require(() => LevelController.Instance is { GameStatus: GameStatus.Playing, Player: not null } && LoadingScreen.Opacity == 0f, LoadFrames,
            $"no level after {after}");
        Frames(30);
        Stats.Levels++;
        var level = Level;
        Note($"in level {level.CurrentZone?.Name} / {level.CurrentArea?.Name}, player at {Player.transform.position}, health {Player.StaticFields.Health:0}/{Player.MaxHealth:0}");
        Done("level");
    }

    /// <summary>Esc pauses; the pause menu's Exit leaves the level for the world map.</summary>
    public void LeaveByPauseMenu()
    {
        if (Level.GameStatus == GameStatus.EndScreen)
        {
            LeaveLevel();
            return;
        }
        Tap(Key.Escape, 3);
        Require(() => CanClick(PauseExitButton), 120, "no pause menu after Esc");
        Click(PauseExitButton);
        AnswerLeaveQuestion();
        if (!Until(() => Level.GameStatus != GameStatus.Playing, 600))
        {
            var p = Level.Player;
            var hud = Game.Hud.HUDController.Instance;
            Fail($"the pause menu's Exit left nothing (exiting {hud?.IsExiting}, paused {Level.IsPaused}, using {p?.IsUsing}, attacking {p?.IsAttacking}, "
                + $"reloading {p?.Weapon?.IsReloading}, bag {p?.HasBag}, dead {p?.IsDead}, weapon {p?.Weapon?.name})");
        }
        WaitForMap("the pause menu's Exit");
    }

    /// <summary>Leaving in a fight asks first; the driver says OK.</summary>
    private void AnswerLeaveQuestion()
    {
        Frames(3);
        var box = UserDialogManager.Instance;
        if (box != null && box.IsOpen && CanClick(OkButton))
        {
            Note("asked before leaving: OK");
            Click(OkButton);
        }
    }

    /// <summary>
    /// Back to the menu (Esc on the map, or Esc then Exit in a level), the menu's Exit and OK: the game saves and
    /// asks to quit with code 0.
    /// </summary>
    public void QuitWithSave()
    {
        var level = Level;
        if (level.GameStatus == GameStatus.EndScreen)
        {
            Require(() => CanClick(ContinueButton), 600, "no Continue on the round-over screen");
            Click(ContinueButton);
            AnswerLeaveQuestion();
            WaitForMap("Continue");
        }
        if (level.GameStatus == GameStatus.Playing) LeaveByPauseMenu();
        if (level.GameStatus == GameStatus.Map)
        {
            // an encounter met on the map and entered at once is left again by the pause menu
            for (int i = 0; i < 3 && SettleEncounter(mayTake: false); i++)
            {
                WaitForLevel("an encounter met on the map");
                LeaveByPauseMenu();
            }
            Tap(Key.Escape, 2);
            Require(() => level.GameStatus == GameStatus.Menu, 600, "Esc on the map did not reach the menu");
        }
        Require(() => CanClick(MenuExitButton), 300, "no Exit in the menu");
        Frames(5);
        Click(MenuExitButton);
        Require(() => CanClick(OkButton), 60, "the menu's Exit asked nothing");
        Click(OkButton);
        Require(() => rt.QuitRequested, 300, "no quit after OK");
        if (rt.ExitCode != 0) Fail($"quit with code {rt.ExitCode}");
        Observe();
        Done("quit");
    }

    public const string ReviveButton = "StatusUI/Revive";

    /// <summary>Frames the end screen is given to offer its Revive (the advert service starts 30 s into the game).</summary>
    public const int ReviveWaitFrames = 60 * 75;
    public const string ContinueButton = "StatusUI/Continue";

    /// <summary>
    /// After the player's death: waits for the round-over label and its buttons, then Revive when it is offered (a
    /// rewarded advert is ready: watched to its end and closed, back in the level at full health) or, by a random
    /// decision or without a Revive, Continue (out to the world map). True when the player is back in the level.
    /// </summary>
    public bool AfterDeath()
    {
        var level = Level;
        Stats.Deaths++;
        LetGo();
        Note($"the player died: {level.StatusText}");
        Require(() => level.GameStatus == GameStatus.EndScreen && level.StatusLabel != null && level.StatusLabel.activeInHierarchy, 600, "no round-over label after the death");
        Done("death");
        Require(() => CanClick(ReviveButton) || CanClick(ContinueButton), 600, "no Revive or Continue after the death");
        // the revive comes through a rewarded advert, and the first is ready about a minute into the game: a player who
        // means to revive waits for its button
        bool wantsRevive = Chance(0.7, true);
        if (wantsRevive && !CanClick(ReviveButton) && Until(() => CanClick(ReviveButton), ReviveWaitFrames)) Note("waited for the Revive");
        bool revive = wantsRevive && CanClick(ReviveButton);
        if (revive)
        {
            Click(ReviveButton);
            Require(() => level.GameStatus == GameStatus.Playing && level.Player is { IsDead: false }, LoadFrames, "Revive did not bring the player back");
            // the revive's knock-out: up again before anything else (the game waited under the advert, so it starts now)
            Until(() => !Player.IsLayingDown && !Player.IsKnockedDown, 60 * 8);
            Frames(30);
            Note($"revived, health {Player.StaticFields.Health:0}");
            Done("revive");
            return true;
        }
        Click(ContinueButton);
        AnswerLeaveQuestion();
        WaitForMap("Continue after a death");
        return false;
    }
}
