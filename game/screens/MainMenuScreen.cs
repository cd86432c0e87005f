using Engine;
using Engine.UI;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The main menu on the UI layer: the title and a column of buttons (Play, Map, Options, Exit, Report bug,
/// Credits) that call the menu state. Shown while the level controller is in the menu, hidden otherwise.
/// The mouse presses the buttons; the arrow keys move the highlight, Enter presses the highlighted button and
/// Esc asks to exit. Keys do nothing while the message box or the options screen is open (nor on the frame it closes).
/// </summary>
public sealed class MainMenuScreen : ScriptBehaviour
{
    public const string CanvasName = "MainMenu";
    public const string Title = "Hollowmark";

    /// <summary>Under the loading overlay (1000) and the message box (2000).</summary>
    public const int SortingOrder = 100;

    /// <summary>The buttons' object names, top to bottom (paths are "MainMenu/Panel/Buttons/&lt;name&gt;").</summary>
    public static readonly string[] ButtonNames = ["Play", "Map", "Options", "Exit", "ReportBug", "Credits"];
    private static readonly string[] Captions = ["Play", "Map", "Options", "Exit", "Report bug", "Credits"];

    /// <summary>The panel shown in the menu (the screen's own object stays active to watch the status).</summary>
    public GameObject? Panel;

    /// <summary>The menu's two layouts under the panel: the default band of buttons, and character customisation (the menu state shows one).</summary>
    public GameObject? DefaultLayout;
    public GameObject? CustomizeLayout;

    /// <summary>The customisation layout's object name ("MainMenu/Panel/Customize"; built by <see cref="CharacterScreensLayout"/>).</summary>
    public const string CustomizeName = CharacterScreensLayout.CustomizeName;

    /// <summary>The credits window the Credits button opens ("MainMenu/Panel/Credits").</summary>
    public ModalWindow? Credits;

    public const string CreditsText =
        "Hollowmark\n\nDesign, code, art and sound: the Hollowmark team.\n\nThank you for playing, and for every bug report.";

    [NotAuthored] public readonly List<Button> Buttons = new();

    /// <summary>The cloud buttons' object names, in their row's order (paths are "MainMenu/Panel/Band/Cloud/&lt;name&gt;").</summary>
    public static readonly string[] CloudButtonNames = ["CloudLoadAuth", "CloudSave", "CloudLoad", "CloudAchievements", "CloudLeaderboard"];
    private static readonly string[] CloudCaptions = ["Sign in", "Cloud save", "Cloud load", "Achievements", "Leaderboard"];
    public const float CloudButtonWidth = 176f, CloudButtonHeight = 64f;
    public const float CloudRowX = 168f, CloudRowY = -908f, CloudRowCustomizeY = -24f;

    /// <summary>The row holding the cloud buttons ("MainMenu/Panel/Cloud").</summary>
    public RectTransform? CloudRow;

    /// <summary>The cloud row's buttons in <see cref="CloudButtonNames"/> order; the games-service controller shows and hides them.</summary>
    [NotAuthored] public readonly List<Button> CloudButtons = new();
    [NotAuthored] public Image? Highlight;

    private int _selected;
    private bool _dialogWasOpen;

    /// <summary>The index of the highlighted button.</summary>
    public int Selected => _selected;

    public static MainMenuScreen CreateIn(Scene scene)
    {
        var go = new GameObject(CanvasName, typeof(RectTransform));
        go.SetActive(false);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();   // laid out in the shared UI's 1920 × 1080 reference units
        var screen = go.AddComponent<MainMenuScreen>();
        var root = go.transform;

        var panel = SharedUiFactory.Fill(root, "Panel");
        screen.Panel = panel.gameObject;
        // a dark band down the left side, under the title and the buttons
        var band = Band(panel, "Band", Title, 76f);
        screen.DefaultLayout = band.gameObject;
        var subRt = SharedUiFactory.Rect(band, "Subtitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -262), new Vector2(-96, 40));
        var sub = subRt.gameObject.AddComponent<Label>();
        sub.text = "Survive the hollow lands";
        sub.fontSize = UiStyle.SmallSize;
        sub.color = UiStyle.TextDim;
        sub.alignment = TextAnchor.MiddleLeft;

        var column = SharedUiFactory.Rect(band, "Buttons", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(-96, 600));
        var highlight = SharedUiFactory.Rect(column, "Highlight", new Vector2(0, 1), new Vector2(0, 1), new Vector2(1, 1), new Vector2(-10, 0), new Vector2(8, 72));
        screen.Highlight = SharedUiFactory.Panel(highlight, UiStyle.Accent, rounded: false);
        for (int i = 0; i < ButtonNames.Length; i++)
        {
            int index = i;
            var rt = SharedUiFactory.Rect(column, ButtonNames[i], new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
                new Vector2(0, -i * (72 + UiStyle.Gap)), new Vector2(0, 72));
            var b = SharedUiFactory.Button(rt, Captions[i], primary: false, onClick: () => screen.Press(index));
            b.label!.alignment = TextAnchor.MiddleLeft;
            ((RectTransform)b.label.transform).sizeDelta = new Vector2(-56, 0);
            screen.Buttons.Add(b.button!);
        }

        // the cloud row below the column (at the top of the band in character customisation): the visible buttons
        // side by side from the left
        var cloudRow = SharedUiFactory.Rect(panel, "Cloud", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(CloudRowX, CloudRowY), new Vector2(544, CloudButtonHeight));
        screen.CloudRow = cloudRow;
        for (int i = 0; i < CloudButtonNames.Length; i++)
        {
            var rt = SharedUiFactory.Rect(cloudRow, CloudButtonNames[i], new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f),
                new Vector2(i * (CloudButtonWidth + 8), 0), new Vector2(CloudButtonWidth, 0));
            var b = SharedUiFactory.Button(rt, CloudCaptions[i], primary: false);
            b.label!.fontSize = 24f;
            screen.CloudButtons.Add(b.button!);
            rt.gameObject.SetActive(false);
        }
        var players = PlayerServicesController.Ensure();
        players.Bind(save: screen.CloudButtons[1].gameObject, load: screen.CloudButtons[2].gameObject,
            leaderboard: screen.CloudButtons[4].gameObject, achievements: screen.CloudButtons[3].gameObject, auth: screen.CloudButtons[0].gameObject);

        var hintRt = SharedUiFactory.Rect(band, "Hint", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(-96, 36));
        var hint = hintRt.gameObject.AddComponent<Label>();
        hint.text = "Arrows: choose   Enter: confirm   Esc: exit";
        hint.wrap = false;
        hint.fontSize = UiStyle.SmallSize;
        hint.color = UiStyle.TextDim;
        hint.alignment = TextAnchor.MiddleLeft;

        CharacterScreensLayout.BuildSelection(panel, screen.DefaultLayout);
        screen.Credits = BuildCredits(panel);
        screen.Buttons[Array.IndexOf(ButtonNames, "Credits")].gameObject.AddComponent<UIExtraData>().Object = screen.Credits.gameObject;
        screen.CustomizeLayout = CharacterScreensLayout.BuildCustomize(panel);
        screen.CustomizeLayout.SetActive(false);
        // the cloud row over both layouts, the credits window over everything
        cloudRow.SetAsLastSibling();
        screen.Credits.transform.SetAsLastSibling();
        var menu = FindMenuState();
        if (menu != null)
        {
            menu.DefaultLayout = screen.DefaultLayout;
            menu.CustomizeLayout = screen.CustomizeLayout;
        }

        panel.gameObject.SetActive(false);
        if (scene != go.scene) Scenes.MoveGameObjectToScene(go, scene);
        go.SetActive(true);
        return screen;
    }

    // A window over the menu: the credits, Invite and Close (both carry the window, which the menu state closes).
    private static ModalWindow BuildCredits(Transform root)
    {
        var box = SharedUiFactory.Fill(root, "Credits");
        var group = box.gameObject.AddComponent<CanvasGroup>();
        SharedUiFactory.Panel(SharedUiFactory.Fill(box, "Dim"), UiStyle.Dimmer, rounded: false);
        var frame = SharedUiFactory.Rect(box, "Window", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(820, 460));
        SharedUiFactory.Panel(frame, UiStyle.Window);
        var titleRt = SharedUiFactory.Rect(frame, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(-96, 56));
        var title = titleRt.gameObject.AddComponent<Label>();
        title.text = "Credits";
        title.fontSize = UiStyle.TitleSize;
        title.color = UiStyle.Accent;
        title.alignment = TextAnchor.MiddleLeft;
        var descRt = SharedUiFactory.Rect(frame, "Description", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(-96, -236));
        var desc = descRt.gameObject.AddComponent<Label>();
        desc.text = CreditsText;
        desc.fontSize = UiStyle.BodySize;
        desc.color = UiStyle.Text;

        var window = box.gameObject.AddComponent<ModalWindow>();
        window.titleText = title;
        window.descriptionText = desc;
        window.canvasGroup = group;
        window.frame = frame;
        var closeRt = SharedUiFactory.Rect(frame, "CloseButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48, 40), new Vector2(220, 72));
        closeRt.gameObject.AddComponent<UIExtraData>().Object = box.gameObject;
        var closeGo = closeRt.gameObject;
        SharedUiFactory.Button(closeRt, "Close", primary: true, onClick: () => FindMenuState()?.ButtonExitCredits(closeGo));
        var inviteRt = SharedUiFactory.Rect(frame, "InviteButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48 - 220 - UiStyle.Gap, 40), new Vector2(220, 72));
        SharedUiFactory.Button(inviteRt, "Join us", primary: false, onClick: () => FindMenuState()?.ButtonInvite());
        box.gameObject.SetActive(false);
        return window;
    }

    /// <summary>A dark band down the left side with its accent stripe and its title (the menu's layouts are such bands).</summary>
    internal static RectTransform Band(RectTransform panel, string name, string titleText, float titleSize)
    {
        var band = SharedUiFactory.Rect(panel, name, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(640, 0));
        SharedUiFactory.Panel(band, UiStyle.Panel, rounded: false);
        var stripe = SharedUiFactory.Rect(band, "Accent", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.zero, new Vector2(4, 0));
        SharedUiFactory.Panel(stripe, UiStyle.Accent, rounded: false);
        var titleRt = SharedUiFactory.Rect(band, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(-96, 110));
        var title = titleRt.gameObject.AddComponent<Label>();
        title.text = "<b>" + titleText + "</b>";
        title.fontSize = titleSize;
        title.color = UiStyle.Accent;
        title.alignment = TextAnchor.MiddleLeft;
        title.wrap = false;
        return band;
    }

    /// <summary>The menu state the buttons call (the level controller's state for the menu).</summary>
    public static MenuState? FindMenuState()
    {
        var level = LevelController.Instance;
        if (level != null && level.StateBaseMap.TryGetValue(GameStatus.Menu, out var s) && s is MenuState menu) return menu;
        return Objects.FindFirst<MenuState>(true);
    }

    /// <summary>Runs the button at <paramref name="index"/> (in <see cref="ButtonNames"/> order, then the visible cloud buttons).</summary>
    public void Press(int index)
    {
        if (index >= ButtonNames.Length)
        {
            var cloud = VisibleCloudButton(index - ButtonNames.Length);
            if (cloud == null) return;
            _selected = index;
            cloud.onClick.Invoke();
            return;
        }
        if (index < 0) return;
        _selected = index;
        var menu = FindMenuState();
        if (menu == null)
        {
            Debug.LogWarning("Main menu: no menu state in the scene");
            return;
        }
        switch (index)
        {
            case 0: menu.ButtonPlay(); break;
            case 1: menu.ButtonMap(); break;
            case 2: menu.ButtonOptions(); break;
            case 3: menu.ButtonExit(); break;
            case 4: menu.ButtonReportBug(); break;
            case 5: menu.ButtonShowCredits(index < Buttons.Count ? Buttons[index].gameObject : null); break;
        }
    }

    /// <summary>The <paramref name="k"/>-th visible cloud button from the left; none past the last.</summary>
    public Button? VisibleCloudButton(int k)
    {
        for (int i = 0; i < CloudButtons.Count; i++)
        {
            if (!CloudButtons[i].gameObject.activeSelf) continue;
            if (k-- == 0) return CloudButtons[i];
        }
        return null;
    }

    /// <summary>The cloud buttons shown now.</summary>
    public int VisibleCloudCount()
    {
        int n = 0;
        for (int i = 0; i < CloudButtons.Count; i++)
            if (CloudButtons[i].gameObject.activeSelf) n++;
        return n;
    }

    // the visible cloud buttons side by side from the left of their row
    private void ArrangeCloudRow()
    {
        if (CloudRow != null)
        {
            float y = CustomizeLayout != null && CustomizeLayout.activeSelf ? CloudRowCustomizeY : CloudRowY;
            if (CloudRow.anchoredPosition.y != y) CloudRow.anchoredPosition = new Vector2(CloudRowX, y);
        }
        int k = 0;
        for (int i = 0; i < CloudButtons.Count; i++)
        {
            var go = CloudButtons[i].gameObject;
            if (!go.activeSelf) continue;
            var rt = (RectTransform)go.transform;
            float x = k++ * (CloudButtonWidth + 8);
            if (rt.anchoredPosition.x != x) rt.anchoredPosition = new Vector2(x, 0);
        }
    }

    /// <summary>Moves the highlight by <paramref name="delta"/>, wrapping round the column and the visible cloud buttons.</summary>
    public void MoveSelection(int delta)
    {
        int n = ButtonNames.Length + VisibleCloudCount();
        _selected = ((_selected + delta) % n + n) % n;
    }

    private bool _shownLastFrame;

    protected override void Update()
    {
        var level = LevelController.Instance;
        bool show = level != null && level.GameStatus == GameStatus.Menu;
        if (Panel != null && Panel.activeSelf != show)
        {
            Panel.SetActive(show);
            if (show) _selected = 0;
        }
        var box = UserDialogManager.Instance;
        bool dialogOpen = box != null && box.IsOpen;
        // the keys work the default layout only
        bool defaultShown = (DefaultLayout == null || DefaultLayout.activeSelf) && (Credits == null || !Credits.isOn) && !AchievementsScreen.HoldsInput;
        ArrangeCloudRow();
        // a cloud button that went away takes the highlight back to the column
        if (_selected >= ButtonNames.Length + VisibleCloudCount()) _selected = 0;
        // a key that brought the menu up (Esc on the map) is not also a press in it
        if (show && _shownLastFrame && defaultShown && !dialogOpen && !_dialogWasOpen && !OptionsController.HoldsInput) HandleKeys();
        _dialogWasOpen = dialogOpen;
        _shownLastFrame = show;
        if (show) ShowSelection();
    }

    private void HandleKeys()
    {
        for (int i = 0; i < Buttons.Count; i++)
            if (Buttons[i].IsHovered) _selected = i;
        for (int k = 0; VisibleCloudButton(k) is { } cloud; k++)
            if (cloud.IsHovered) _selected = ButtonNames.Length + k;
        if (Input.GetKeyDown(Key.DownArrow)) MoveSelection(+1);
        if (Input.GetKeyDown(Key.UpArrow)) MoveSelection(-1);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) Press(_selected);
        else if (Input.GetKeyDown(Key.Escape)) Press(Array.IndexOf(ButtonNames, "Exit"));
    }

    private void ShowSelection()
    {
        for (int i = 0; i < Buttons.Count; i++)
        {
            if (Buttons[i].targetGraphic is Image img) img.color = i == _selected ? UiStyle.AccentDim : UiStyle.PanelRaised;
        }
        for (int k = 0; VisibleCloudButton(k) is { } cloud; k++)
            if (cloud.targetGraphic is Image img) img.color = ButtonNames.Length + k == _selected ? UiStyle.AccentDim : UiStyle.PanelRaised;
        if (Highlight != null)
        {
            // past the column the bar marks the cloud row (the chosen cloud button is lit)
            int row = Math.Min(_selected, ButtonNames.Length);
            float y = _selected < ButtonNames.Length ? -row * (72 + UiStyle.Gap) : -(908 - 380) - (CloudButtonHeight - 72) * 0.5f - 4;
            ((RectTransform)Highlight.transform).anchoredPosition = new Vector2(-10, y);
        }
    }
}
