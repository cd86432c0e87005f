using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Screens;

/// <summary>The main menu's character screens in the real main scene, driven by clicks, keys and typing.</summary>
internal static class CharacterScreens
{
    public const string Customize = "MainMenu/Panel/Customize";
    public const string NameField = Customize + "/Name";
    public const string Create = Customize + "/Create";
    public const string Cancel = Customize + "/Cancel";
    public const string Window = "MainMenu/Panel/Characters/Window";
    public const string Prev = Window + "/NameRow/Prev";
    public const string Next = Window + "/NameRow/Next";
    public const string ShownName = Window + "/NameRow/Name";
    public const string GameMode = Window + "/GameMode";
    public const string New = Window + "/New";
    public const string Delete = Window + "/Delete";
    public const string Play = "MainMenu/Panel/Band/Buttons/Play";
    public const string BoxOk = "Canvas/Dialogs/MessageBox/Window/OkButton";
    public const string BoxCancel = "Canvas/Dialogs/MessageBox/Window/CancelButton";

    public static string Difficulty(string name) => Customize + "/Difficulty/" + name;

    public static LocalPlayerProfile<CharacterProfile> Local => GameManager.Instance!.LocalPlayerProfile!;

    public static MainMenuScreen Menu => Objects.FindFirst<MainMenuScreen>()!;

    /// <summary>Loads the main scene and waits for the menu with a bound player and one of its layouts up.</summary>
    public static LevelController Start(EngineRuntime rt)
    {
        rt.Work.Unlimited = true;
        Scenes.Load(MainSceneBuilder.Name);
        return WaitForMenu(rt, null);
    }

    /// <summary>Waits for a menu of another level controller than <paramref name="before"/> (a reload) with its player bound.</summary>
    public static LevelController WaitForMenu(EngineRuntime rt, LevelController? before)
    {
        Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu, isPlayerInitialized: true } l && l != before
            && (Menu.DefaultLayout!.activeInHierarchy || Menu.CustomizeLayout!.activeInHierarchy), 900), "the menu never came (back)");
        rt.StepFrames(3);
        // off every button, so none is hovered
        rt.Input.MouseMove(new Vector2(Screen.width * 0.5f, Screen.height * 0.05f));
        rt.StepFrames(1);
        return LevelController.Instance!;
    }

    public static bool Creating => Menu.CustomizeLayout!.activeInHierarchy;

    public static CharacterCustomizationController Creation => CharacterCustomizationController.Instance!;

    public static CharacterSelectionController Selection => Objects.FindFirst<CharacterSelectionController>()!;

    /// <summary>Replaces the selected default name by typing, then clicks Create and waits for the created character's menu.</summary>
    public static LevelController TypeAndCreate(EngineRuntime rt, LevelController level, string name, string? difficulty = null)
    {
        Assert.True(Creating, "not on the creation screen");
        var field = Creation.CharacterName!;
        if (!field.isFocused)
        {
            // a click elsewhere took the keys: click the field and select what it holds
            rt.Ui.Click(NameField);
            rt.Ui.Key(Key.LeftControl, Key.A);
        }
        Assert.True(field.isFocused, "the name field does not have the keys");
        Assert.Equal(field.text, field.selectedText);
        rt.Input.TypeText(name);
        rt.StepFrames(1);
        if (difficulty != null) rt.Ui.Click(Difficulty(difficulty));
        rt.Ui.Click(Create);
        var next = WaitForMenu(rt, level);
        Assert.False(Creating, "the created character is sent through creation again");
        return next;
    }

    public static void PlayIntoCamp(EngineRuntime rt, LevelController level)
    {
        rt.Ui.Click(Play);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing && level.Player != null, 6000), $"not playing: {level.GameStatus}");
        rt.StepFrames(30);
    }

    /// <summary>Esc, the pause menu's Exit to the map, Esc back to the menu.</summary>
    public static void BackToMenu(EngineRuntime rt, LevelController level)
    {
        rt.Input.Tap(Key.Escape);
        Assert.True(rt.StepUntil(() => rt.Ui.IsShown("HudCanvas/PauseMenu"), 120), "no pause menu");
        rt.Ui.Click("HudCanvas/PauseMenu/Window/Exit");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 600), $"not on the map: {level.GameStatus}");
        rt.StepFrames(3);
        rt.Input.Tap(Key.Escape);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Menu, 600), $"not in the menu: {level.GameStatus}");
        rt.StepFrames(5);
    }

    public static UserDialogManager Box => UserDialogManager.Instance!;

    public static string BoxText => Box.ModalDialog!.descriptionText!.text;

    public static string BoxTitle => Box.ModalDialog!.titleText!.text;
}
