/*
 * Runs the real main scene up to the menu and checks the character preview, the choice of layout,
 * the skin switch and the credits window. InMenu does the common start and waits until the player
 * is bound, and Menu fetches the state object for handlers that are called directly. Mouse and
 * touch input is stepped frame by frame, because a drag is measured between frames. The active
 * profile is shared by the game and the tests: they change it to choose a layout and read it to
 * see which skin was kept.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>The main menu's character preview, its layouts and its skin switch, in the real main scene.</summary>
[Collection(RuntimeCollection.Name)]
public class MenuPreviewTests
{
    /// <summary>
    /// Waits for the player as well as the status, because the player is bound only after the menu
    /// status is set. The three extra frames let the menu place the preview before a test looks at
    /// it.
    /// </summary>
    private static LevelController InMenu(EngineRuntime rt)
    {
        rt.Work.Unlimited = true;
        Scenes.Load(MainSceneBuilder.Name);
        Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu, Player: not null }, 600), "never reached the menu");
        rt.StepFrames(3);
        return LevelController.Instance!;
    }

    /// <summary>
    /// If no state is registered for Menu this gives null, and the test fails where it first uses
    /// the result.
    /// </summary>
    private static MenuState Menu(LevelController level) => (MenuState)(level.StateBaseMap.TryGetValue(GameStatus.Menu, out var s) ? s : null)!;

    [Fact]
    public void The_preview_parks_the_player_at_the_floating_point_turned_by_drags_and_the_camera_frames_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = InMenu(rt);
        var player = level.Player!;
        var cam = level.MainCamera!;
        // A value the menu does not use, so that reading 60 two frames later shows the menu sets
        // the field of view itself.
        cam.fieldOfView = 35f;
        rt.StepFrames(2);

        Assert.Equal(new Vector3(0f, 50f, 0f), player.transform.position);
        Assert.True(player.Flags.IsFloating);
        Assert.Equal(180f, player.transform.rotation.eulerAngles.y, 2);     // facing the camera
        Assert.Equal(new Vector3(0f, 51f, -4f), cam.transform.position);
        // The camera stands 4 behind the player on z and looks straight along +z at its own
        // height, 51, which is one unit above the player's feet.
        Assert.Equal(0f, Vector3.Angle(cam.transform.forward, Vector3.forward), 2);   // at (0, 51, 0)
        Assert.Equal(60f, cam.fieldOfView);
        // The box is 1.8 high and centred 0.9 above the feet, so it spans heights 50 to 51.8,
        // about a standing body.
        Assert.True(cam.IsVisible(new Bounds(player.transform.position + new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 1.8f, 0.6f))),
            "the whole preview is in view");
        Assert.True(player.Animator!.GetBool("IsPlayer"));

        // a drag off the menu's buttons turns it: 100 pixels to the right is -20 degrees
        var start = new Vector2(Screen.width * 0.8f, Screen.height * 0.5f);
        rt.Input.MouseMove(start);
        rt.Input.MouseDown();
        // The press gets a frame of its own, so the drag has a starting point before the pointer
        // moves.
        rt.StepFrames(1);
        rt.Input.MouseMove(start + new Vector2(100f, 0f));
        rt.StepFrames(2);
        rt.Input.MouseUp();
        rt.StepFrames(1);
        // 180 - 20 = 160: the drag is taken off the yaw, and the next line shows that it turns the
        // player without moving it.
        Assert.Equal(160f, player.transform.rotation.eulerAngles.y, 1);
        Assert.Equal(new Vector3(0f, 50f, 0f), player.transform.position);
    }

    /// <summary>
    /// Revision 1 stands for the current rules in the last row, so a change to the current revision
    /// has to be carried over to this table.
    /// </summary>
    public static TheoryData<bool, int, bool> Profiles => new()
    {
        // created, its customisation revision, whether the customisation layout shows
        { false, 0, true },
        { true, 0, true },      // made under older rules
        { true, 1, false },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_menu_shows_exactly_one_layout_customisation_when_the_character_is_not_created_under_the_current_rules(bool created, int revision, bool customise)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = InMenu(rt);
        var screen = Objects.FindFirst<MainMenuScreen>()!;
        Assert.True(screen.CustomizeLayout!.activeInHierarchy && !screen.DefaultLayout!.activeSelf, "a fresh character opens customisation");
        var profile = GameManager.Instance!.LocalPlayerProfile!.ActiveProfile!;
        profile.IsCharacterCreated = created;
        profile.CharacterCustomizationRevision = revision;
        // The layout follows the profile while the menu is open, without the scene being loaded
        // again.
        rt.StepFrames(2);

        Assert.Equal(customise, level.LevelState.IsCharacterCustomization);
        Assert.Equal(customise, screen.CustomizeLayout.activeSelf);
        Assert.Equal(!customise, screen.DefaultLayout.activeSelf);
    }

    /// <summary>
    /// Replaces the player's skins with new child objects, of which only the first is active. Each
    /// id ends in the index as two hex digits (index 2 ends in 0502), so the id kept in the profile
    /// tells which skin was chosen. The list returned is read from the player after filling.
    /// </summary>
    private static List<GameObject> GiveSkins(CharacterControl player, int count)
    {
        player.Skins.Clear();
        for (int i = 0; i < count; i++)
        {
            var skin = new GameObject("Skin" + i);
            skin.transform.SetParent(player.transform, false);
            skin.AddComponent<TemplateBehavior>().Template = new SkinTemplate { id = $"00000000-0000-4000-8000-0000000005{i:x2}" };
            skin.SetActive(i == 0);
            player.Skins.Add(skin);
        }
        return player.Skins;
    }

    /// <summary>
    /// With three skins the index wraps both ways. From 0 a step of -1 gives -1, which has to
    /// become 2, though the C# remainder alone would leave it at -1. From 1 a step of -4 gives -3,
    /// a whole round back, so 0.
    /// </summary>
    public static TheoryData<int, int, int> Steps => new()
    {
        // skin shown, step, skin shown after
        { 2, +1, 0 },   // forward from the last: the first
        { 0, -1, 2 },   // back from the first: the last
        { 1, +1, 2 },
        { 1, -4, 0 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Switching_skins_wraps_round_and_keeps_the_choice_in_the_profile(int from, int step, int to)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = InMenu(rt);
        var skins = GiveSkins(level.Player!, 3);
        // The starting skin is set before the sound counter is attached, so only the switch itself
        // is counted.
        level.Player!.SetSkin(from);
        int clicks = 0;
        ParticleFXSystemExtensions.Played += _ => clicks++;
        var button = new GameObject("SkinNext");
        button.AddComponent<UIExtraData>().IntData = step;

        // The step is not an argument: the handler takes it from the UIExtraData on the button it
        // is given.
        Menu(level).OnSwitchSkin(button);

        for (int i = 0; i < skins.Count; i++) Assert.Equal(i == to, skins[i].activeSelf);
        Assert.Equal(to, level.Player.Fields.SkinIndex);
        // The profile keeps the template's id and not the index, while the index is kept on the
        // player.
        Assert.Equal(skins[to].GetComponent<TemplateBehavior>()!.Template!.id, GameManager.Instance!.LocalPlayerProfile!.ActiveProfile!.Equipment.SkinId);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// An empty list has no length to wrap by, and an integer remainder by zero would throw, so the
    /// handler must stop before the step, the profile and the sound.
    /// </summary>
    [Fact]
    public void Without_skins_the_switch_changes_nothing_and_makes_no_sound()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = InMenu(rt);
        level.Player!.Skins.Clear();
        var profile = GameManager.Instance!.LocalPlayerProfile!.ActiveProfile!;
        string before = profile.Equipment.SkinId;
        int clicks = 0;
        ParticleFXSystemExtensions.Played += _ => clicks++;
        var button = new GameObject("SkinNext");
        button.AddComponent<UIExtraData>().IntData = 1;
        Menu(level).OnSwitchSkin(button);
        Assert.Equal(0, clicks);
        Assert.Equal(before, profile.Equipment.SkinId);
    }

    /// <summary>
    /// The first finger owns the gesture even though it started on a button. Neither its own
    /// movement nor a second finger's may turn the preview until it has lifted.
    /// </summary>
    [Fact]
    public void A_touch_that_begins_on_a_button_turns_nothing_and_holds_off_other_fingers_until_it_lifts()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = InMenu(rt);
        var player = level.Player!;
        var onButton = rt.Ui.CenterOf(rt.Ui.Find("MainMenu/Panel/Customize/SkinRow/SkinPrev"));
        var free = new Vector2(Screen.width * 0.8f, Screen.height * 0.5f);

        rt.Input.Touch(1, TouchPhase.Began, onButton);
        rt.StepFrames(1);
        rt.Input.Touch(1, TouchPhase.Moved, onButton + new Vector2(100f, 0f));
        rt.Input.Touch(2, TouchPhase.Began, free);   // a second finger while the first is held
        rt.StepFrames(1);
        rt.Input.Touch(2, TouchPhase.Moved, free + new Vector2(100f, 0f));
        rt.StepFrames(1);
        // Either finger's 100 pixels would have turned the preview by 20 degrees to 160, so 180
        // shows that neither counted.
        Assert.Equal(180f, player.transform.rotation.eulerAngles.y, 1);

        // the first finger lifts, the second too; a new finger off the buttons turns the preview
        rt.Input.Touch(1, TouchPhase.Ended, onButton);
        rt.Input.Touch(2, TouchPhase.Ended, free);
        rt.StepFrames(1);
        rt.Input.ReleaseAll();
        rt.Input.Touch(3, TouchPhase.Began, free);
        rt.StepFrames(1);
        rt.Input.Touch(3, TouchPhase.Moved, free + new Vector2(-50f, 0f));
        rt.StepFrames(1);
        // 50 pixels to the left at 0.2 degrees a pixel adds 10, and the yaw was still at 180.
        Assert.Equal(190f, player.transform.rotation.eulerAngles.y, 1);
    }

    [Fact]
    public void Credits_open_and_close_from_the_menu_and_Invite_opens_the_set_address()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = InMenu(rt);
        var profile = GameManager.Instance!.LocalPlayerProfile!.ActiveProfile!;
        profile.IsCharacterCreated = true;
        // Created and at the current revision, so the menu shows its default layout and not the
        // customisation one.
        profile.CharacterCustomizationRevision = CharacterCustomizationController.CharacterCustomizationRevision;
        rt.StepFrames(2);
        var screen = Objects.FindFirst<MainMenuScreen>()!;

        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Credits");
        // The window gets 20 frames to finish opening, and the same again for closing below.
        rt.StepFrames(20);
        Assert.True(screen.Credits!.isOn);
        Assert.True(rt.Ui.IsShown(screen.Credits.gameObject));

        var opened = new List<string>();
        // Replaces the opener with a list, so the test sees which addresses would be opened and no
        // browser starts.
        MenuState.OpenLink = opened.Add;
        rt.Ui.Click("MainMenu/Panel/Credits/Window/InviteButton");
        Assert.Empty(opened);                                        // no address set: nothing opens
        // only a web page over https is handed to the desktop opener
        foreach (var refused in new[] { "file:///etc/passwd", "/usr/bin/xterm", "http://example.org/join", "javascript:alert(1)", "steam://run/1", "https://" })
        {
            Prefs.SetString(MenuState.InviteUrlPrefKey, refused);
            rt.Ui.Click("MainMenu/Panel/Credits/Window/InviteButton");
            Assert.True(opened.Count == 0, refused + " was opened");
        }
        Prefs.SetString(MenuState.InviteUrlPrefKey, "https://example.org/join");
        rt.Ui.Click("MainMenu/Panel/Credits/Window/InviteButton");
        // The same button now opens exactly one address, so the empty list before was due to
        // refusal and not to a dead button.
        Assert.Equal(new[] { "https://example.org/join" }, opened);

        rt.Ui.Click("MainMenu/Panel/Credits/Window/CloseButton");
        rt.StepFrames(20);
        Assert.False(screen.Credits.isOn);
        Assert.False(screen.Credits.gameObject.activeSelf);

        // outside the menu the buttons do nothing
        level.GameStatus = GameStatus.Loading;
        var credits = screen.Buttons[Array.IndexOf(MainMenuScreen.ButtonNames, "Credits")].gameObject;
        // Called directly and without stepping a frame, so it is the handler's own check of the
        // status that is tested, not whether the button can still be clicked.
        Menu(level).ButtonShowCredits(credits);
        Assert.False(screen.Credits.isOn);
    }
}
