/*
 * Puts a camp panel, a message box and a toast list on three canvases in front of a small foggy 3D
 * backdrop. Build creates them and hands the parts to UiDemoDirector, whose Start opens the
 * message box and raises the toasts. BuildCampPanel stacks its rows under a vertical layout, Row
 * giving each one its height, and BuildList fills the last row with a scrolling list made from
 * Pack. Apart from the volume percentage, the panel's texts are fixed when it is built.
 */
using Engine;
using Engine.UI;
using Game.Hud;
using static Game.Hud.SharedUiFactory;

namespace Hollowmark.App;

/// <summary>
/// The shared UI on one screen, built from the game's own classes: a camp panel with buttons, a toggle,
/// a slider and a scrolling pack list, a modal message box over it, and three toasts of different
/// severities. Used to look at the UI pass (`--scene ui-demo`).
/// </summary>
[SceneBuilder(Name)]
public sealed class UiDemoScene : ISceneBuilder
{
    public const string Name = "ui-demo";

    /// <summary>
    /// The quality is a hex colour that goes straight into a rich text color tag. The pack caption
    /// states the number of entries, 11, as plain text, so change both together.
    /// </summary>
    private static readonly (string name, string count, string quality)[] Pack =
    [
        ("Iron Sword", "×1", "#C8C8C8"), ("Healing Draught", "×3", "#6FD36F"), ("Hunter's Bow", "×1", "#5AA0FF"),
        ("Arrows", "×42", "#C8C8C8"), ("Dried Meat", "×6", "#C8C8C8"), ("Lockpick", "×2", "#C8C8C8"),
        ("Wolf Pelt", "×4", "#C8C8C8"), ("Ember Charm", "×1", "#C77DFF"), ("Torch", "×2", "#C8C8C8"),
        ("Rope", "×1", "#C8C8C8"), ("Silver Ring", "×1", "#5AA0FF"),
    ];

    public void Build(Scene scene)
    {
        BuildBackdrop();

        var main = CanvasRoot("Camp", 0);
        var panel = BuildCampPanel(main);

        var dialogs = UserDialogManagerHost();
        var toasts = CanvasRoot("Toasts", 20);
        var status = CreateToastList(toasts.transform);

        var driver = new GameObject("UiDemo").AddComponent<UiDemoDirector>();
        driver.dialogs = dialogs;
        driver.status = status;
        driver.panel = panel;
    }

    private static UserDialogManager UserDialogManagerHost()
    {
        var canvas = CanvasRoot("Modal", 10);
        return CreateMessageBox(canvas.transform);
    }

    /// <summary>
    /// A higher order draws on top: the camp panel at 0 lies under the message box at 10, and the
    /// toasts at 20 stay visible over both.
    /// </summary>
    private static GameObject CanvasRoot(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return go;
    }

    private static void BuildBackdrop()
    {
        RenderSettings.ambientLight = new Color(0.25f, 0.27f, 0.32f);
        RenderSettings.fog = true;
        // Fog and camera background share one colour, so the far ground fades into the background
        // without a visible edge.
        RenderSettings.fogColor = new Color(0.16f, 0.19f, 0.24f);
        RenderSettings.fogStartDistance = 6f;
        RenderSettings.fogEndDistance = 40f;
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 3, -9);
        cam.transform.LookAt(new Vector3(0, 1, 0));
        cam.AddComponent<Camera>().backgroundColor = new Color(0.16f, 0.19f, 0.24f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(40, -30, 0);
        sun.AddComponent<Light>().intensity = 0.8f;
        var ground = Primitives.Create(PrimitiveType.Plane, new Material(new Color(0.28f, 0.30f, 0.26f)), "Ground");
        ground.transform.localScale = new Vector3(4, 1, 4);
        for (int i = 0; i < 7; i++)
        {
            var rock = Primitives.Create(PrimitiveType.Cube, new Material(new Color(0.38f, 0.36f, 0.33f)), "Rock" + i);
            // Remainders of i vary the rocks without randomness, so the backdrop is the same on
            // every run. Rock 4 stands at (3, 0.7, 4), turned 92 degrees, with scale (1.7, 0.8,
            // 1.1).
            rock.transform.position = new Vector3(-9 + i * 3f, 0.4f + (i % 3) * 0.3f, 4 + (i % 2) * 3f);
            rock.transform.rotation = Quaternion.Euler(0, i * 23f, 0);
            rock.transform.localScale = new Vector3(1.2f + (i % 3) * 0.5f, 0.8f + (i % 2), 1.1f);
        }
    }

    private static RectTransform BuildCampPanel(GameObject canvas)
    {
        var panel = Rect(canvas.transform, "CampPanel", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(860, 900));
        Panel(panel, UiStyle.Panel);
        var layout = panel.gameObject.AddComponent<VerticalLayout>();
        // The heights are a tight budget: padding 80, six rows of 96, 76, 56, 56, 40 and 380, and
        // five gaps of 22 make 894 of the panel's 900. A further row needs a taller panel or a
        // shorter list.
        layout.padding = new RectOffset(48, 48, 40, 40);
        layout.spacing = 22f;
        layout.controlChildWidth = true;
        layout.childForceExpandWidth = true;

        Header(panel, "Camp Supplies", "Rest a while, sort your pack, set the fire.");

        // actions
        var actions = Row(panel, "Actions", 76);
        var h = actions.gameObject.AddComponent<HorizontalLayout>();
        h.spacing = UiStyle.Gap;
        h.childForceExpandWidth = true;
        h.childForceExpandHeight = true;
        foreach (var (caption, primary) in new[] { ("Equip", true), ("Repair", false), ("Drop", false) })
            Button(Rect(actions, caption + "Button", Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 76)), caption, primary);

        // toggle
        var toggleRow = Row(panel, "AutoLoot", 56);
        var box = Rect(toggleRow, "Box", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.zero, new Vector2(44, 44));
        var boxImg = Panel(box, UiStyle.PanelRaised);
        // Stretched over the box and 18 smaller each way, which leaves a 26 × 26 mark centred in
        // the 44 × 44 box.
        var check = Rect(box, "Check", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-18, -18));
        var checkImg = Panel(check, UiStyle.Accent, rounded: false);
        var toggle = toggleRow.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = boxImg;
        toggle.graphic = checkImg;
        // Switched on after both graphics are assigned, so the check mark is already connected
        // when the state changes.
        toggle.isOn = true;
        // The label's left edge is moved to 64, past the 44 wide box and a gap of 20.
        var tl = Label(toggleRow, "Label", "Auto-loot bodies and chests", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
        ((RectTransform)tl.transform).offsetMin = new Vector2(64, 0);
        // A practically invisible image across the whole row gives the pointer something to hit,
        // so a click beside the box can work the toggle too.
        var hit = toggleRow.gameObject.AddComponent<Image>();
        hit.color = new Color(0, 0, 0, 0.001f);

        // slider
        var sliderRow = Row(panel, "Volume", 56);
        // Seen from the row's right edge, the percentage has the last 100, the track lies between
        // 100 and 440, and the label ends at 460. Widening the track means moving the label's edge
        // as well.
        var sl = Label(sliderRow, "Label", "Fire warmth", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
        ((RectTransform)sl.transform).offsetMax = new Vector2(-460, 0);
        var value = Label(sliderRow, "Value", "65%", UiStyle.BodySize, UiStyle.Accent, TextAnchor.MiddleRight);
        var track = Rect(sliderRow, "Slider", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(340, 14));
        Panel(track, UiStyle.PanelRaised, rounded: false);
        var fill = Rect(track, "Fill", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        Panel(fill, UiStyle.AccentDim, rounded: false);
        var handle = Rect(track, "Handle", Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(30, 38));
        Panel(handle, UiStyle.Accent);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        // Connected before the value is set below, so the text follows that first change as well.
        // Halves round to the even number: 0.125 is 12.5 and shows as 12%.
        slider.onValueChanged.AddListener(v => value.text = $"{MathF.Round(v * 100)}%");
        slider.value = 0.65f;

        // pack list
        var packCaption = Row(panel, "PackCaption", 40);
        Label(packCaption, "Label", "PACK  •  11 items  •  23.5 / 40 kg", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft);
        var listRow = Row(panel, "PackList", 380);
        listRow.gameObject.AddComponent<LayoutElement>().flexibleHeight = 1;
        BuildList(listRow);
        return panel;
    }

    /// <summary>
    /// Title and subtitle share one row of 96, one held to its top and the other to its bottom.
    /// Wrapping is off because a second line of either would run into the other.
    /// </summary>
    private static void Header(RectTransform panel, string title, string subtitle)
    {
        var head = Row(panel, "Header", 96);
        var t = Label(head, "Title", title, 52, UiStyle.Accent, TextAnchor.UpperLeft, bold: true);
        t.wrap = false;
        var s = Label(head, "Subtitle", subtitle, UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.LowerLeft);
        s.wrap = false;
    }

    /// <summary>
    /// The width of 100 doesn't last, as the panel's layout controls its children's widths. The
    /// height is given twice, as the rect's size and as the preferred height the layout reads, and
    /// the two must agree.
    /// </summary>
    private static RectTransform Row(RectTransform parent, string name, float height)
    {
        var rt = Rect(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, height));
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = height;
        return rt;
    }

    /// <summary>
    /// Nests the list as area, viewport and content: the area holds the background and the
    /// scrolling, the viewport clips, and the content carries the rows and moves.
    /// </summary>
    private static void BuildList(RectTransform area)
    {
        var bg = Panel(area, new Color(0, 0, 0, 0.28f));
        bg.raycastTarget = true;
        var viewport = Fill(area, "Viewport", 6);
        viewport.gameObject.AddComponent<RectClip>();
        var vpImg = viewport.gameObject.AddComponent<Image>();
        vpImg.color = new Color(0, 0, 0, 0.001f);
        // Anchored and pivoted at the top edge, so the content grows downward as rows are added
        // and the list starts at its first item.
        var content = Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 100));
        var v = content.gameObject.AddComponent<VerticalLayout>();
        v.spacing = 6f;
        v.padding = new RectOffset(8, 8, 8, 8);
        v.controlChildWidth = true;
        v.childForceExpandWidth = true;
        // Replaces the starting height of 100 with what the rows need: 11 rows of 60, ten gaps of
        // 6 and 16 of padding make 736. The viewport is 368 high, so half of the list shows at a
        // time.
        content.gameObject.AddComponent<SizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < Pack.Length; i++)
        {
            var (name, count, quality) = Pack[i];
            var row = Rect(content, "Item" + i, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 60));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
            // Row 1, the Healing Draught, is tinted as the selected item and matches the one the
            // message box asks about. Reordering Pack moves the tint to another item.
            Panel(row, i == 1 ? new Color(UiStyle.Accent.r, UiStyle.Accent.g, UiStyle.Accent.b, 0.22f) : UiStyle.Row);
            // The tag colours the name by quality and takes precedence over the text colour passed
            // to the label.
            var n = Label(row, "Name", $"<color={quality}>{name}</color>", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
            ((RectTransform)n.transform).offsetMin = new Vector2(22, 0);
            n.wrap = false;
            var c = Label(row, "Count", count, UiStyle.BodySize, UiStyle.TextDim, TextAnchor.MiddleRight);
            ((RectTransform)c.transform).offsetMax = new Vector2(-22, 0);
        }
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
    }
}

/// <summary>Shows the demo's message box and toasts once the scene is up, through the game's own calls.</summary>
public sealed class UiDemoDirector : ScriptBehaviour
{
    /// <summary>
    /// Build assigns these right after adding the component, before Start runs. Start skips the
    /// message box or the toasts if their field is null.
    /// </summary>
    public UserDialogManager? dialogs;
    public StatusNotificationsController? status;
    public RectTransform? panel;

    protected override void Start()
    {
        // Item and count are written out here, not read from Pack, so they have to be kept in step
        // with the tinted row by hand.
        dialogs?.MsgBoxShow("Drop <b>Healing Draught</b> ×3?\nIt stays on the ground here; you can pick it up again later.",
            "Drop item", cancelButton: true, okButton: true, okText: "Drop", cancelText: "Keep");
        status?.ShowSuccess("Iron Sword repaired");
        status?.ShowWarning("Your pack is almost full");
        status?.ShowCritical("Out of arrows");
    }
}
