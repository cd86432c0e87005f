/*
 * Draws the achievements window and runs it from opening to closing. CreateIn builds the canvas
 * once and leaves the "Window" child inactive; Show rebuilds the rows from the shipped catalogue,
 * matches each entry by id to the states it was given, activates the window and takes an input
 * hold. Update then reads the closing keys through that hold, and Close hides the window and
 * releases it. Whether the screen is open is read from the window's active flag, while the hold
 * has to be taken and released alongside it.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Services;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The achievements window over the main menu: every achievement of the catalogue with its description, its
/// progress as a bar and a percentage, and the date it was unlocked. Close, Esc or Enter closes it; while it is open
/// it holds the input, so the menu under it reads nothing pressed.
/// </summary>
public sealed class AchievementsScreen : SceneSingleton<AchievementsScreen>
{
    public const string CanvasName = "Achievements";
    public const string TitleText = "Achievements";

    /// <summary>Over the main menu (100) and under the message box (2000).</summary>
    public const int SortingOrder = 150;

    /// <summary>
    /// Rows repeat every 108 units, this height plus the gap of 12 added in Row.
    /// </summary>
    public const float RowHeight = 96f;

    public GameObject? Window;
    public RectTransform? Rows;
    public Label? Summary;

    /// <summary>
    /// Set by Show and cleared by the next Update that finds the window open, which reads no keys.
    /// </summary>
    private bool openedThisFrame;

    // while open the window holds the input: the menu under it reads nothing pressed
    private InputHold? hold;

    /// <summary>
    /// Reads the window's own active flag, so a screen whose Window is still null counts as closed.
    /// </summary>
    public bool IsOpen => Window != null && Window.activeSelf;

    /// <summary>The open window holds the menu's keys.</summary>
    public static bool HoldsInput => Instance is { IsOpen: true };

    public static AchievementsScreen CreateIn(Scene scene)
    {
        var go = new GameObject(CanvasName, typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();
        var screen = go.AddComponent<AchievementsScreen>();
        // The dimmer and the frame both sit under this one box, so a single SetActive shows or
        // hides them together while the root object stays active.
        var box = SharedUiFactory.Fill(go.transform, "Window");
        SharedUiFactory.Panel(SharedUiFactory.Fill(box, "Dim"), UiStyle.Dimmer, rounded: false);
        var frame = SharedUiFactory.Rect(box, "Frame", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1040, 820));
        SharedUiFactory.Panel(frame, UiStyle.Window);
        var titleRt = SharedUiFactory.Rect(frame, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(-96, 64));
        var title = titleRt.gameObject.AddComponent<Label>();
        title.text = TitleText;
        title.fontSize = UiStyle.TitleSize;
        title.color = UiStyle.Accent;
        title.alignment = TextAnchor.MiddleLeft;
        var sumRt = SharedUiFactory.Rect(frame, "Summary", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(-96, 36));
        screen.Summary = sumRt.gameObject.AddComponent<Label>();
        screen.Summary.fontSize = UiStyle.SmallSize;
        screen.Summary.color = UiStyle.TextDim;
        screen.Summary.alignment = TextAnchor.MiddleLeft;
        // The area is 540 high and five rows take 5 × 96 + 4 × 12 = 528. A sixth would start at
        // 540, its lower edge, so a longer catalogue needs another layout.
        screen.Rows = SharedUiFactory.Rect(frame, "Rows", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -144), new Vector2(-96, 540));
        var closeRt = SharedUiFactory.Rect(frame, "CloseButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48, 36), new Vector2(220, 72));
        SharedUiFactory.Button(closeRt, "Close", primary: true, onClick: screen.Close);
        screen.Window = box.gameObject;
        box.gameObject.SetActive(false);
        // The root has no parent, so moving it takes the whole tree along; the move is skipped
        // when it was created in the wanted scene.
        if (scene != go.scene) Scenes.MoveGameObjectToScene(go, scene);
        return screen;
    }

    /// <summary>Opens the window on the service's answer: each catalogue entry with the progress <paramref name="states"/> holds for it.</summary>
    public void Show(IReadOnlyList<GameAchievement> states)
    {
        // Returns before the hold is taken, so a screen that was not built cannot block the menu's
        // input.
        if (Window == null || Rows == null) return;
        // Old rows go from the last to the first, so the indices still to be visited stay valid
        // even if a removal takes effect at once.
        for (int i = Rows.childCount - 1; i >= 0; i--) EngineObject.Destroy(Rows.GetChild(i).gameObject);
        var catalogue = AchievementCatalogue.Shipped.Achievements;
        int done = 0;
        for (int i = 0; i < catalogue.Count; i++)
        {
            var def = catalogue[i];
            // Null when the service has no entry for this id; the row is still drawn, at 0 %, and
            // not counted as done.
            var state = Find(states, def.Id);
            if (state is { Completed: true }) done++;
            Row(Rows, i, def, state);
        }
        // Both numbers come from the catalogue, so a state whose id is not in it changes neither.
        if (Summary != null) Summary.text = string.Format(CultureInfo.InvariantCulture, "{0} of {1} unlocked", done, catalogue.Count);
        Window.SetActive(true);
        openedThisFrame = true;
        hold = Input.Hold();
    }

    /// <summary>
    /// The button, the keys and a level leaving the menu all end here. A repeated call does
    /// nothing, because the window is then inactive and the hold null.
    /// </summary>
    public void Close()
    {
        if (Window != null && Window.activeSelf) Window.SetActive(false);
        hold?.Release();
        hold = null;
    }

    /// <summary>The text on the right of a row: the unlock date, or the progress in percent.</summary>
    public static string StateText(GameAchievement? state)
    {
        if (state is { Completed: true })
            return state.UnlockedUtc is { } t ? "Unlocked " + Clock.ToLocal(t).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "Unlocked";
        // Rounds to a whole number, so 41.7 shows as "42 %", and a missing state shows as "0 %".
        return string.Format(CultureInfo.InvariantCulture, "{0:0} %", state?.Percent ?? 0);
    }

    private static void Row(RectTransform parent, int index, AchievementDefinition def, GameAchievement? state)
    {
        // Each row hangs from the top of the area: index 2 is placed at -2 × 108 = -216.
        var row = SharedUiFactory.Rect(parent, def.Id, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -index * (RowHeight + 12)), new Vector2(0, RowHeight));
        bool completed = state is { Completed: true };
        SharedUiFactory.Panel(row, completed ? UiStyle.PanelRaised : UiStyle.Row);
        // Starts 24 from the left and ends 276 before the right edge, which leaves 12 units clear
        // of the state label, 240 wide with a margin of 24.
        var nameRt = SharedUiFactory.Rect(row, "Name", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -10), new Vector2(-300, 40));
        var name = nameRt.gameObject.AddComponent<Label>();
        name.text = "<b>" + def.Title + "</b>";
        name.fontSize = UiStyle.BodySize;
        name.color = completed ? UiStyle.Accent : UiStyle.Text;
        name.alignment = TextAnchor.MiddleLeft;
        var descRt = SharedUiFactory.Rect(row, "Description", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -50), new Vector2(-300, 32));
        var desc = descRt.gameObject.AddComponent<Label>();
        desc.text = def.Description;
        desc.fontSize = UiStyle.SmallSize;
        desc.color = UiStyle.TextDim;
        desc.alignment = TextAnchor.MiddleLeft;
        var stateRt = SharedUiFactory.Rect(row, "State", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -10), new Vector2(240, 40));
        var stateLabel = stateRt.gameObject.AddComponent<Label>();
        stateLabel.text = StateText(state);
        stateLabel.fontSize = UiStyle.SmallSize;
        stateLabel.color = completed ? UiStyle.Accent : UiStyle.TextDim;
        stateLabel.alignment = TextAnchor.MiddleRight;
        var bar = SharedUiFactory.Rect(row, "Bar", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 20), new Vector2(240, 10));
        SharedUiFactory.Panel(bar, UiStyle.Row, rounded: false);
        // A completed entry fills the bar whatever its percentage; otherwise 25 gives 0.25, and
        // values outside 0 to 100 are held at the ends.
        float fill = completed ? 1f : (float)Math.Clamp((state?.Percent ?? 0) / 100.0, 0, 1);
        // The right anchor carries the fraction and the size stays zero, so 0.25 covers 60 of the
        // bar's 240 units.
        var fillRt = SharedUiFactory.Rect(bar, "Fill", new Vector2(0, 0), new Vector2(fill, 1), new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        SharedUiFactory.Panel(fillRt, UiStyle.Accent, rounded: false);
    }

    /// <summary>
    /// Compares ids exactly, case included, and returns the first match.
    /// </summary>
    private static GameAchievement? Find(IReadOnlyList<GameAchievement> list, string id)
    {
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Id, id, StringComparison.Ordinal)) return list[i];
        return null;
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        // the key that opened it is not also its close
        if (openedThisFrame)
        {
            openedThisFrame = false;
            return;
        }
        // An open message box lies above this window, so its keys must not close this one as well.
        if (UserDialogManager.Instance is { IsOpen: true }) return;
        if (hold == null || !hold.IsHolding) return;
        if (hold.GetKeyDown(Key.Escape) || hold.GetKeyDown(Key.Enter) || hold.GetKeyDown(Key.KeypadEnter)) Close();
        var level = LevelController.Instance;
        // Leaving the menu state closes the window without a key, so its hold does not outlast the
        // menu.
        if (level != null && level.GameStatus != GameStatus.Menu) Close();
    }
}
