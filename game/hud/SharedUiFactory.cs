/*
 * Builds the message box and the toast list as trees of game objects in code, so nothing here is
 * loaded from an authored layout. Rect makes every object; Fill, Panel, Label and Button build on
 * it, and the two large builders combine those pieces and hand the finished references to the
 * components that run them. UserDialogManager then drives the box and NotificationStacking the
 * toasts. UiStyle supplies colours, sizes and one generated rounded sprite that is cached between
 * calls. Parts are hidden only after they are fully assembled, so keep that step last when adding
 * to a builder.
 */
using Engine;
using Engine.UI;

namespace Game.Hud;

/// <summary>The shared look: dark translucent panels with rounded corners, warm accent, light text.</summary>
public static class UiStyle
{
    /// <summary>
    /// One key for three uses: the texture's name, its entry in UiTextures and the sprite's texture
    /// reference. Rounded also checks it to see whether the cached sprite still has its texture.
    /// </summary>
    public const string RoundedTexture = "ui/rounded-panel";
    public static readonly Color Panel = new(0.07f, 0.08f, 0.10f, 0.90f);
    /// <summary>Windows over other panels: opaque, so nothing behind shows through the text.</summary>
    public static readonly Color Window = new(0.09f, 0.10f, 0.12f, 1f);
    public static readonly Color PanelRaised = new(0.13f, 0.14f, 0.17f, 0.95f);
    public static readonly Color Row = new(1f, 1f, 1f, 0.05f);
    public static readonly Color Accent = new(0.86f, 0.62f, 0.28f, 1f);
    public static readonly Color AccentDim = new(0.50f, 0.36f, 0.17f, 1f);
    public static readonly Color Text = new(0.93f, 0.92f, 0.88f, 1f);
    public static readonly Color TextDim = new(0.66f, 0.66f, 0.64f, 1f);
    public static readonly Color Dimmer = new(0f, 0f, 0f, 0.55f);
    public const float TitleSize = 40f;
    public const float BodySize = 30f;
    public const float SmallSize = 26f;
    public const float Gap = 16f;

    private static Sprite? s_rounded;

    static UiStyle()
    {
        // The callback drops the cached sprite, so the next read of Rounded draws and registers a
        // new one.
        StaticState.Register(() => s_rounded = null);
    }

    /// <summary>A white 9-slice with soft rounded corners (radius 12 px), registered once per run.</summary>
    public static Sprite Rounded
    {
        get
        {
            // The cache counts only while the texture is still registered; a sprite whose texture
            // has gone from UiTextures is rebuilt.
            if (s_rounded != null && UiTextures.Contains(RoundedTexture)) return s_rounded;
            const int size = 40, radius = 12;
            var tex = new Texture2D(size, size) { name = RoundedTexture, wrapMode = TextureWrapMode.Clamp };
            var px = new Color32[size * size];
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // distance outside the rounded rectangle, for a one-pixel soft edge
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                // The nearest point of the inner square, 12 to 28 on both axes, is the centre to
                // measure from. Along a straight edge only one axis differs, so the distance is at
                // most 11.5 and the edge stays solid; only corners reach beyond the radius.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                // Coverage falls from full to none across one pixel centred on the arc. Pixel
                // (20,0) has d = -0.5 and gets 255; (3,3) has d of about 0.02 and gets 122; (0,0)
                // has d of about 4.26, goes negative and is clamped to 0. Without the clamp the
                // cast to byte would wrap.
                byte a = (byte)Math.Clamp((int)MathF.Round((0.5f - d) * 255f), 0, 255);
                px[y * size + x] = new Color32(255, 255, 255, a);
            }
            tex.SetPixels32(px);
            UiTextures.Register(RoundedTexture, tex);
            // Borders of 14 hold the whole 12-pixel arc plus two solid pixels, leaving 40 - 28 =
            // 12 pixels in the middle to stretch. A larger radius needs a larger size too, or no
            // middle remains.
            s_rounded = new Sprite(RoundedTexture, new Vector2(size, size), new Rect(0, 0, size, size), new Vector4(radius + 2, radius + 2, radius + 2, radius + 2));
            return s_rounded;
        }
    }
}

/// <summary>
/// Builds the shared UI's standard pieces from code: rects, panels, labels, buttons, the message box and
/// the toast list. Sizes are canvas reference units (1920 × 1080).
/// </summary>
public static class SharedUiFactory
{
    /// <summary>
    /// Creates the object under its parent without keeping its world placement, then sets the
    /// anchors before the position and size that are measured from them. Where the two anchors
    /// differ on an axis, the size is added to the anchored span: -96 across an 820-wide parent
    /// gives 724.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rect filling its parent, inset by a margin on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
        => Rect(parent, name, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>
    /// Adds the image to the rect it is given and creates no child, so pass a rect that has no
    /// graphic yet. A rounded panel is sliced, which keeps its corners the same size at any width;
    /// an unrounded one gets no sprite.
    /// </summary>
    public static Image Panel(RectTransform rt, Color color, bool rounded = true)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        if (rounded)
        {
            img.sprite = UiStyle.Rounded;
            img.type = ImageType.Sliced;
        }
        return img;
    }

    public static Label Label(Transform parent, string name, string text, float size, Color color,
        TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false)
    {
        var rt = Fill(parent, name);
        var l = rt.gameObject.AddComponent<Label>();
        // Bold is written into the text as tags, so code that later replaces the text must add
        // them again to keep it bold.
        l.text = bold ? "<b>" + text + "</b>" : text;
        l.fontSize = size;
        l.color = color;
        l.alignment = alignment;
        return l;
    }

    /// <summary>A rounded button with a centred caption; the caption sits on a <see cref="CaptionButton"/>.</summary>
    public static CaptionButton Button(RectTransform rt, string caption, bool primary, Action? onClick = null)
    {
        var img = Panel(rt, primary ? UiStyle.Accent : UiStyle.PanelRaised);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors.highlightedColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        if (onClick != null) b.onClick.AddListener(onClick);
        var label = Label(rt, "Caption", caption, UiStyle.BodySize, primary ? new Color(0.1f, 0.07f, 0.03f, 1f) : UiStyle.Text,
            TextAnchor.MiddleCenter, bold: primary);
        label.wrap = false;
        var cb = rt.gameObject.AddComponent<CaptionButton>();
        cb.label = label;
        // Copied from the label and not from the caption, so a primary button's text includes the
        // bold tags: "OK" is held as "<b>OK</b>".
        cb.buttonText = label.text;
        rt.gameObject.AddComponent<ClickTween>();
        return cb;
    }

    /// <summary>
    /// The modal message box: a manager that stays active ("Dialogs"), and below it the window
    /// ("MessageBox", hidden until shown) with a dimmer that takes every click behind it.
    /// </summary>
    public static UserDialogManager CreateMessageBox(Transform canvasRoot)
    {
        // The manager sits on the root because the window object is switched off while hidden.
        // MsgBoxShow needs ModalDialog set, and skips either button when its reference is null.
        var (root, window, ok, cancel) = MessageBoxWindow(canvasRoot, "Dialogs");
        var manager = root.gameObject.AddComponent<UserDialogManager>();
        manager.ModalDialog = window;
        manager.OkButton = ok;
        manager.CancelButton = cancel;
        return manager;
    }

    /// <summary>
    /// A message-box window below a root that stays active (named <paramref name="rootName"/>): the box ("MessageBox",
    /// hidden until shown) with its dimmer, title, description and OK and Cancel buttons.
    /// </summary>
    public static (RectTransform Root, ModalWindow Window, CaptionButton Ok, CaptionButton Cancel) MessageBoxWindow(Transform canvasRoot, string rootName)
    {
        var root = Fill(canvasRoot, rootName);

        var box = Fill(root, "MessageBox");
        var group = box.gameObject.AddComponent<CanvasGroup>();
        // Added before the frame, so it is drawn behind it, and left unrounded so that it covers
        // the canvas into its corners.
        var dim = Fill(box, "Dim");
        Panel(dim, UiStyle.Dimmer, rounded: false);

        var frame = Rect(box, "Window", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(820, 400));
        Panel(frame, UiStyle.Window);
        var stripe = Rect(frame, "Accent", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(-48, 4));
        Panel(stripe, UiStyle.Accent, rounded: false);

        var titleRt = Rect(frame, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(-96, 56));
        var title = titleRt.gameObject.AddComponent<Label>();
        title.fontSize = UiStyle.TitleSize;
        title.color = UiStyle.Accent;
        title.alignment = TextAnchor.MiddleLeft;

        // Stretches with the frame, so a taller frame gives all its extra height to the text. At
        // the authored 400 it is 400 - 236 = 164 high and raised by 6, which leaves 20 below the
        // title and 12 above the buttons.
        var descRt = Rect(frame, "Description", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(-96, -236));
        var desc = descRt.gameObject.AddComponent<Label>();
        desc.fontSize = UiStyle.BodySize;
        desc.color = UiStyle.Text;
        desc.lineSpacing = 1.15f;

        var okRt = Rect(frame, "OkButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48, 40), new Vector2(220, 72));
        var ok = Button(okRt, "OK", primary: true);
        // Placed from the right edge past OK's margin, width and gap: 48 + 220 + 16 = 284.
        // Changing OK's width means changing the 220 here as well.
        var cancelRt = Rect(frame, "CancelButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48 - 220 - UiStyle.Gap, 40), new Vector2(220, 72));
        var cancel = Button(cancelRt, "Cancel", primary: false);

        var window = box.gameObject.AddComponent<ModalWindow>();
        window.titleText = title;
        window.descriptionText = desc;
        window.confirmButton = ok.button;
        window.cancelButton = cancel.button;
        window.canvasGroup = group;
        window.frame = frame;
        window.escCancels = true;
        // Called once all the references above are filled and while the box is still active; put
        // new assignments before it.
        window.Wire();
        // Makes OK the answer to Enter, which is why MsgBoxShow clears the selected element after
        // opening the box.
        ok.button!.isDefault = true;

        box.gameObject.SetActive(false);
        return (root, window, ok, cancel);
    }

    /// <summary>The toast list: panels stacked down from the top-right corner, each sliding in from the right.</summary>
    public static StatusNotificationsController CreateToastList(Transform canvasRoot, int panels = 4, float width = 560f)
    {
        // The panel count is also the number of toasts that can show at once; further messages
        // wait in the stacking queue. Four panels take 4 × 68 + 3 × 12 = 308 of the 600 height,
        // seven take 548, and eight would need 628.
        var root = Rect(canvasRoot, "Toasts", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(width, 600));
        var layout = root.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 12f;
        layout.controlChildWidth = true;
        layout.controlChildHeight = true;
        layout.childForceExpandWidth = true;
        var stacking = root.gameObject.AddComponent<NotificationStacking>();
        var controller = root.gameObject.AddComponent<StatusNotificationsController>();
        controller.StatusNotifications = stacking;

        for (int i = 0; i < panels; i++)
        {
            var panelRt = Rect(root, "Toast" + i, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(width, 68));
            var le = panelRt.gameObject.AddComponent<LayoutElement>();
            // The layout controls child height, so this value sets the toast's height; keep it
            // equal to the 68 in the rect above.
            le.preferredHeight = 68f;
            var group = panelRt.gameObject.AddComponent<CanvasGroup>();
            // Alpha 0 makes the panel's isOpen false until it is shown. With raycasts off, a toast
            // lets clicks through to what lies under it.
            group.alpha = 0f;
            group.blocksRaycasts = false;

            // The layout owns the panel rect's position, so the visible parts hang on this child,
            // which is the one given to the animator to move.
            var body = Fill(panelRt, "Body");
            Panel(body, UiStyle.PanelRaised);
            var bar = Rect(body, "Severity", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(6, -24));
            var barImg = Panel(bar, Color.white, rounded: false);

            var iconRt = Rect(body, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(40, 40));
            var icon = iconRt.gameObject.AddComponent<Image>();
            // UpdateUI turns the image on only when the message or the list's default supplies an
            // icon.
            icon.enabled = false;

            var titleRt = Rect(body, "Title", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(-54, 0));
            var title = titleRt.gameObject.AddComponent<Label>();
            title.fontSize = UiStyle.BodySize;
            title.alignment = TextAnchor.MiddleLeft;
            title.wrap = false;
            title.overflow = TextOverflow.Ellipsis;
            var tint = panelRt.gameObject.AddComponent<ToastTint>();
            tint.title = title;
            tint.bar = barImg;

            var animator = panelRt.gameObject.AddComponent<NotificationAnimator>();
            animator.canvasGroup = group;
            animator.body = body;

            // Only the title and icon are wired; UpdateUI skips the labels and buttons left null,
            // so a description given to this list is not drawn.
            var panel = panelRt.gameObject.AddComponent<NotificationManager>();
            panel.canvasGroup = group;
            panel.titleObj = title;
            panel.iconObj = icon;
            panel.notificationAnimator = animator;
            // Status messages come with duration 0, which makes the panel's Wait fall back to this
            // value.
            panel.timer = 4f;
            // Added directly, so the panel's own Stacking field stays unset and its Start adds
            // nothing. List order is the order in which free panels are first used.
            stacking.notifications.Add(panel);
            panelRt.gameObject.SetActive(false);
        }
        return controller;
    }
}

/// <summary>A toast's severity bar takes the colour its list gave the title.</summary>
public sealed class ToastTint : ScriptBehaviour
{
    public Label? title;
    public Image? bar;

    /// <summary>
    /// Compares on every frame because UpdateUI sets the title colour without notifying anyone. A
    /// message colour with alpha 0 leaves the title as it was, and so the bar too.
    /// </summary>
    protected override void LateUpdate()
    {
        if (title != null && bar != null && bar.color != title.color) bar.color = title.color;
    }
}
