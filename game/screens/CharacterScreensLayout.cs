/*
 * Assembles the two character screens as trees of rects, labels and buttons, and connects each to
 * its controller. BuildCustomize and BuildSelection add the controller component first, then store
 * the created parts in its fields and pass its methods as click handlers, so the texts that change
 * are left for the controllers to fill. Both share Arrow; the creation screen also uses Top for
 * full-width strips and Row for its choices. Positions are fixed numbers, mostly measured
 * downwards from the parent's top edge as negative y, so changing one height means moving whatever
 * stands below it.
 */
using Engine;
using Engine.UI;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// Builds the main menu's two character screens from code, in the shared UI's 1920 × 1080 reference units: the
/// creation band (paths "MainMenu/Panel/Customize/&lt;name&gt;") and the character list's window
/// ("MainMenu/Panel/Characters/Window/&lt;name&gt;").
/// </summary>
public static class CharacterScreensLayout
{
    public const string CustomizeName = "Customize";
    public const string SelectionName = "Characters";

    /// <summary>
    /// With the gap of 12 written at the call sites, successive choice rows are 76 apart.
    /// </summary>
    private const float RowHeight = 64f;
    /// <summary>
    /// Also enters the insets of the labels between two arrows, so a wider arrow narrows the label
    /// instead of covering it.
    /// </summary>
    private const float ArrowWidth = 72f;

    // ---- creation ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The creation band: the name field ("Name"), the body, hair and skin rows ("BodyRow", "HairRow", "SkinRow", each
    /// with "Prev", "Value" and "Next"; the skin's arrows are "SkinPrev" and "SkinNext"), the difficulty toggles
    /// ("Difficulty/&lt;difficulty name&gt;") with their description, Create and Cancel.
    /// </summary>
    public static GameObject BuildCustomize(RectTransform panel)
    {
        // The parts below run down the band without overlapping: name field 300 to 372, choice
        // rows 392 to 608, difficulty toggles 674 to 738, description 752 to 902, buttons 930 to
        // 1002.
        var band = MainMenuScreen.Band(panel, CustomizeName, "New character", 60f);
        // Added before the parts, because the handlers and field assignments below need the
        // instance.
        var c = band.gameObject.AddComponent<CharacterCustomizationController>();

        Caption(band, "NameCaption", "Name", -262);
        var fieldRt = Top(band, "Name", -300, 72);
        var fieldBg = SharedUiFactory.Panel(fieldRt, UiStyle.PanelRaised);
        var field = fieldRt.gameObject.AddComponent<InputField>();
        // The background is the graphic that shows the field's highlight, so the colour set next
        // acts on the panel and not on the typed text.
        field.targetGraphic = fieldBg;
        field.colors.highlightedColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        var textRt = SharedUiFactory.Fill(fieldRt, "Text", 0f);
        // Keeps the text 24 units inside the field on both sides.
        textRt.offsetMin = new Vector2(24, 0);
        textRt.offsetMax = new Vector2(-24, 0);
        var text = textRt.gameObject.AddComponent<Label>();
        text.fontSize = UiStyle.BodySize;
        text.color = UiStyle.Text;
        text.alignment = TextAnchor.MiddleLeft;
        text.wrap = false;
        field.textComponent = text;
        field.caretColor = UiStyle.Accent;
        // The controller's Start sets the same limit, and its CleanName cuts to the same constant,
        // so the three must keep using it.
        field.characterLimit = CharacterCustomizationController.MaxNameLength;
        c.CharacterName = field;

        // Row returns a label without text; the controller writes "Body 1" or "Body 2" once the
        // player is initialised. The steps of -1 and +1 wrap there, so with two bodies both arrows
        // lead to the other one.
        c.GenderLabel = Row(band, "BodyRow", "Body", -392, "Prev", "Next", () => c.SetGender(-1), () => c.SetGender(+1));
        c.HairLabel = Row(band, "HairRow", "Hair", -392 - (RowHeight + 12), "Prev", "Next", () => c.SetHairStyle(-1), () => c.SetHairStyle(+1));
        // Two pitches below the body row: -392 - 2 × 76 = -544.
        c.SkinLabel = SkinRow(band, -392 - 2 * (RowHeight + 12));

        Caption(band, "DifficultyCaption", "Difficulty", -636);
        c.DifficultyGroup = DifficultyToggles(band, c, -674);
        // Room for several lines; the controller replaces the text whenever the shown difficulty
        // changes.
        var descRt = Top(band, "Description", -752, 150);
        c.DescriptionContainer = descRt.gameObject.AddComponent<Label>();
        c.DescriptionContainer.fontSize = UiStyle.SmallSize;
        c.DescriptionContainer.color = UiStyle.TextDim;
        c.DescriptionContainer.lineSpacing = 1.1f;

        // Create keeps the name "Create" and the path "Customize/Create"; Cancel sits left of it
        var createRt = SharedUiFactory.Rect(band, "Create", new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -930), Vector2.zero);
        // Both vertical anchors are at the top, so these offsets give a height of 72, from 930 to
        // 1002 below it. They replace the zero size passed to Rect and must be set after it.
        createRt.offsetMin = new Vector2(UiStyle.Gap / 2f, -930 - 72);
        createRt.offsetMax = new Vector2(-48, -930);
        var create = SharedUiFactory.Button(createRt, "Create", primary: true, onClick: c.ButtonCreateCharacter);
        create.button!.isDefault = true;   // Enter presses it when the name field does not have the keys
        // The controller hides this object while there is no player, or while the player shows
        // none of the listed hair styles.
        c.CreateButton = createRt.gameObject;
        var cancelRt = SharedUiFactory.Rect(band, "Cancel", new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.zero, Vector2.zero);
        // Mirrors Create in the left half: each button stops half a gap short of the middle, so
        // one full gap lies between them.
        cancelRt.offsetMin = new Vector2(48, -930 - 72);
        cancelRt.offsetMax = new Vector2(-UiStyle.Gap / 2f, -930);
        SharedUiFactory.Button(cancelRt, "Cancel", primary: false, onClick: c.ButtonCancel);
        // Hidden by the controller while the character is the only one. Esc cancels only while
        // this object is active, so the key follows the button.
        c.CancelButton = cancelRt.gameObject;

        // Starts with the text that leaves Esc out; the controller switches to the longer one when
        // another character exists.
        c.KeysHint = Hint(band, CharacterCustomizationController.KeysHintText);
        return band.gameObject;
    }

    // a rect across the band's inner width, its top <paramref name="y"/> below the band's top
    private static RectTransform Top(RectTransform band, string name, float y, float height)
        => SharedUiFactory.Rect(band, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-96, height));

    /// <summary>
    /// A small dim heading 36 high, used above the name field and the difficulty toggles.
    /// </summary>
    private static Label Caption(RectTransform band, string name, string text, float y)
    {
        var l = Top(band, name, y, 36).gameObject.AddComponent<Label>();
        l.text = text;
        l.fontSize = UiStyle.SmallSize;
        l.color = UiStyle.TextDim;
        l.alignment = TextAnchor.MiddleLeft;
        l.wrap = false;
        return l;
    }

    /// <summary>
    /// Anchored to the band's bottom, unlike the other parts, so it stays 28 above that edge
    /// whatever the rows above take.
    /// </summary>
    private static Label Hint(RectTransform band, string text)
    {
        var rt = SharedUiFactory.Rect(band, "Hint", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(-96, 36));
        var l = rt.gameObject.AddComponent<Label>();
        l.text = text;
        l.wrap = false;
        l.fontSize = UiStyle.SmallSize;
        l.color = UiStyle.TextDim;
        l.alignment = TextAnchor.MiddleLeft;
        return l;
    }

    /// <summary>A row: its caption on the left, then "&lt;", the value label and "&gt;". Returns the value label.</summary>
    private static Label Row(RectTransform band, string name, string caption, float y, string prevName, string nextName, Action prev, Action next)
    {
        // From the left: caption 0 to 150, previous arrow 150 to 222, then the value, and the next
        // arrow in the last 72 units.
        var row = Top(band, name, y, RowHeight);
        var cap = SharedUiFactory.Rect(row, "Caption", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.zero, new Vector2(150, 0));
        var capLabel = cap.gameObject.AddComponent<Label>();
        capLabel.text = caption;
        capLabel.fontSize = UiStyle.BodySize;
        capLabel.color = UiStyle.Text;
        capLabel.alignment = TextAnchor.MiddleLeft;
        capLabel.wrap = false;
        Arrow(row, prevName, "<", new Vector2(150, 0), prev);
        Arrow(row, nextName, ">", new Vector2(-ArrowWidth, 0), next, right: true);
        var valueRt = SharedUiFactory.Rect(row, "Value", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        // The insets match the caption and the arrows on either side, so the value is centred in
        // the space left and not in the whole row.
        valueRt.offsetMin = new Vector2(150 + ArrowWidth, 0);
        valueRt.offsetMax = new Vector2(-ArrowWidth, 0);
        var value = valueRt.gameObject.AddComponent<Label>();
        value.fontSize = UiStyle.BodySize;
        value.color = UiStyle.Accent;
        value.alignment = TextAnchor.MiddleCenter;
        value.wrap = false;
        return value;
    }

    /// <summary>
    /// The pivot is the left edge on both sides; "right" only moves the anchor to the row's right
    /// edge. A right arrow therefore needs x = -ArrowWidth to end flush with the row.
    /// </summary>
    private static RectTransform Arrow(RectTransform row, string name, string caption, Vector2 at, Action onClick, bool right = false)
    {
        float x = right ? 1 : 0;
        var rt = SharedUiFactory.Rect(row, name, new Vector2(x, 0), new Vector2(x, 1), new Vector2(0, 0.5f), at, new Vector2(ArrowWidth, 0));
        SharedUiFactory.Button(rt, caption, primary: false, onClick: onClick);
        return rt;
    }

    // The skin row: the menu state switches the preview's skin by the arrows' step (their UIExtraData).
    private static Label SkinRow(RectTransform band, float y)
    {
        // The handlers must exist before Row creates the arrows they refer to. They capture these
        // variables, not their values, so a click sees the objects assigned further down.
        GameObject? prevGo = null, nextGo = null;
        var value = Row(band, "SkinRow", "Skin", y, "SkinPrev", "SkinNext",
            () => MainMenuScreen.FindMenuState()?.OnSwitchSkin(prevGo), () => MainMenuScreen.FindMenuState()?.OnSwitchSkin(nextGo));
        // The value label is a direct child of the row, which makes its parent the place to look
        // up both arrows.
        var row = value.transform.parent!;
        // The names must equal those passed to Row above, as Find goes by name.
        prevGo = row.Find("SkinPrev")!.gameObject;
        nextGo = row.Find("SkinNext")!.gameObject;
        // The handler passes the arrow object itself, so the direction has to travel on it: -1 for
        // the previous skin, +1 for the next.
        prevGo.AddComponent<UIExtraData>().IntData = -1;
        nextGo.AddComponent<UIExtraData>().IntData = +1;
        return value;
    }

    // One toggle per difficulty the level offers, named after it, side by side in a group.
    private static ToggleGroup DifficultyToggles(RectTransform band, CharacterCustomizationController c, float y)
    {
        var row = Top(band, "Difficulty", y, RowHeight);
        var group = row.gameObject.AddComponent<ToggleGroup>();
        var level = LevelController.Instance;
        // Without a level, or with one that lists no difficulties, the loaded settings are used
        // instead. The position in this list becomes the stored difficulty, so its order matters.
        var difficulties = level != null && level.GameDifficulties.Count > 0 ? level.GameDifficulties : GameDifficultySetting.LoadAll();
        int n = difficulties.Count;
        for (int i = 0; i < n; i++)
        {
            // Each toggle takes an equal share of the width: of three, the second spans 1/3 to
            // 2/3. The cast to float keeps the division from dropping to zero, and an empty list
            // never reaches it.
            var rt = SharedUiFactory.Rect(row, difficulties[i].name, new Vector2(i / (float)n, 0), new Vector2((i + 1) / (float)n, 1), new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
            // Inner edges give up 6 units each, which makes gaps of 12, while the outer edges stay
            // flush with the row.
            rt.offsetMin = new Vector2(i == 0 ? 0 : 6, 0);
            rt.offsetMax = new Vector2(i == n - 1 ? 0 : -6, 0);
            var bg = SharedUiFactory.Panel(rt, UiStyle.PanelRaised);
            var on = SharedUiFactory.Panel(SharedUiFactory.Fill(rt, "On"), UiStyle.AccentDim);
            // The highlight covers the whole toggle, so it must let the pointer through to the
            // background.
            on.raycastTarget = false;
            var caption = SharedUiFactory.Label(rt, "Caption", difficulties[i].name, UiStyle.SmallSize, UiStyle.Text, TextAnchor.MiddleCenter);
            caption.wrap = false;
            // The controller compares this index with the profile's difficulty, and index 2 is the
            // one that asks about permanent death.
            rt.gameObject.AddComponent<UIExtraData>().IntData = i;
            var toggle = rt.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = bg;
            toggle.graphic = on;
            // The first toggle starts on, silently; the controller's Start then switches on the
            // one for the profile's difficulty.
            toggle.SetIsOnWithoutNotify(i == 0);
            toggle.group = group;
            // Added last, so building the toggles triggers no difficulty change. The event's value
            // is ignored because ToggleDifficulty checks isOn itself, and each pass captures its
            // own toggle.
            toggle.onValueChanged.AddListener(_ => c.ToggleDifficulty(toggle));
        }
        return group;
    }

    // ---- selection -----------------------------------------------------------------------------------------------

    /// <summary>
    /// The character list: a window at the screen's top right with "Prev", the name ("Name"), "Next", the difficulty and
    /// times ("GameMode"), "New" and "Delete", the keys' hint and the version ("Version"); shown with
    /// <paramref name="defaultLayout"/>.
    /// </summary>
    public static CharacterSelectionController BuildSelection(RectTransform panel, GameObject defaultLayout)
    {
        // The root fills the panel and carries the controller, while the visible box is a separate
        // child kept in the Window field.
        var root = SharedUiFactory.Fill(panel, SelectionName);
        var s = root.gameObject.AddComponent<CharacterSelectionController>();
        s.DefaultLayout = defaultLayout;
        // Anchor and pivot are both the top right corner, so the box keeps its distance of 48 from
        // the right and 210 from the top.
        var window = SharedUiFactory.Rect(root, "Window", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-48, -210), new Vector2(680, 420));
        SharedUiFactory.Panel(window, UiStyle.Panel);
        s.Window = window.gameObject;

        var title = SharedUiFactory.Rect(window, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-48, 36));
        var titleLabel = title.gameObject.AddComponent<Label>();
        titleLabel.text = "Character";
        titleLabel.fontSize = UiStyle.SmallSize;
        titleLabel.color = UiStyle.TextDim;
        titleLabel.alignment = TextAnchor.MiddleCenter;

        var nameRow = SharedUiFactory.Rect(window, "NameRow", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(-48, 72));
        // The handlers step by -1 and +1, and the controller receives the arrows as game objects,
        // not as buttons.
        s.CharacterSelectionButtonPrev = Arrow(nameRow, "Prev", "<", Vector2.zero, () => s.SetCharacter(-1)).gameObject;
        s.CharacterSelectionButtonNext = Arrow(nameRow, "Next", ">", new Vector2(-ArrowWidth, 0), () => s.SetCharacter(+1), right: true).gameObject;
        var nameRt = SharedUiFactory.Rect(nameRow, "Name", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        // Leaves 12 units between the name and each arrow: 72 + 12 = 84 on both sides.
        nameRt.offsetMin = new Vector2(ArrowWidth + 12, 0);
        nameRt.offsetMax = new Vector2(-ArrowWidth - 12, 0);
        s.CharacterText = nameRt.gameObject.AddComponent<Label>();
        s.CharacterText.fontSize = UiStyle.TitleSize;
        s.CharacterText.color = UiStyle.Accent;
        s.CharacterText.alignment = TextAnchor.MiddleCenter;
        s.CharacterText.wrap = false;

        // Ends 268 below the window's top, and the buttons begin at 420 - 148 = 272, so there is
        // no room for a taller text.
        var modeRt = SharedUiFactory.Rect(window, "GameMode", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -148), new Vector2(-72, 120));
        s.GameModeText = modeRt.gameObject.AddComponent<Label>();
        s.GameModeText.fontSize = UiStyle.SmallSize;
        s.GameModeText.color = UiStyle.Text;
        s.GameModeText.lineSpacing = 1.1f;

        var newRt = SharedUiFactory.Rect(window, "New", new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.zero, Vector2.zero);
        // Here the vertical anchors are at the bottom, so 84 and 148 count upwards and make a
        // button 64 high, above the hint that ends at 74.
        newRt.offsetMin = new Vector2(24, 84);
        newRt.offsetMax = new Vector2(-UiStyle.Gap / 2f, 84 + 64);
        SharedUiFactory.Button(newRt, "New character", primary: false, onClick: s.NewCharacter);
        var deleteRt = SharedUiFactory.Rect(window, "Delete", new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.zero, Vector2.zero);
        deleteRt.offsetMin = new Vector2(UiStyle.Gap / 2f, 84);
        deleteRt.offsetMax = new Vector2(-24, 84 + 64);
        SharedUiFactory.Button(deleteRt, "Delete", primary: false, onClick: s.DeleteCharacter);

        var hintRt = SharedUiFactory.Rect(window, "Hint", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(-48, 30));
        var hint = hintRt.gameObject.AddComponent<Label>();
        // Plain text that binds no keys, so it has to be kept in step with the keys the screen
        // reacts to.
        hint.text = "Left/Right: switch   N: new   Del: delete";
        hint.fontSize = 22f;
        hint.color = UiStyle.TextDim;
        hint.alignment = TextAnchor.MiddleCenter;
        hint.wrap = false;
        var versionRt = SharedUiFactory.Rect(window, "Version", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(-48, 28));
        // Created without text and handed to the controller, as are the name and mode labels.
        s.VersionInfoText = versionRt.gameObject.AddComponent<Label>();
        s.VersionInfoText.fontSize = 20f;
        s.VersionInfoText.color = UiStyle.TextDim;
        s.VersionInfoText.alignment = TextAnchor.MiddleRight;
        s.VersionInfoText.wrap = false;
        return s;
    }
}
