/*
 * Creates the object trees for the short notices and for the item description panel in code, then
 * wires them to the components that run them. Build calls NoticeStack and Popup and stores what
 * they return in the HUD controller, which is how the HUD reaches either one. Both rest on the
 * same NotificationManager type: the stack holds several in a list, while the popup is a single
 * one with more of its parts assigned. Nothing shows during building, because each panel is left
 * transparent and inactive.
 */
using Engine;
using Engine.UI;

namespace Game.Hud;

/// <summary>
/// Builds the HUD's notice parts on its canvas: the stacked notices left below the stats (icon, title and the item
/// class as description), the item description panel in the middle (icon, title, subtitle, a description whose links
/// are clicked through the HUD's <see cref="HUDController.OpenLink"/>, the screens' action row, a back button for
/// read-only previews with a way back, and a close button), hidden until shown.
/// </summary>
public static class HudNoticeLayout
{
    public const string NoticesName = "Notices";
    public const string PopupName = "PopupDescription";
    public const string BackCaption = "Back";
    /// <summary>
    /// Sets both the number of panels made in the loop and the height of the stack, so changing it
    /// keeps the two in step.
    /// </summary>
    public const int NoticePanels = 3;
    public const float NoticeWidth = 620f;
    public const float NoticeHeight = 92f;

    /// <summary>Builds the notice stack and the description panel under <paramref name="root"/> and hands them to <paramref name="hud"/>.</summary>
    public static void Build(HUDController hud, RectTransform root)
    {
        hud.Notifications = NoticeStack(root);
        hud.PopupDescription = Popup(hud, root);
    }

    /// <summary>
    /// Makes a fixed pool of notice panels up front and registers each with the
    /// NotificationStacking component on their common parent.
    /// </summary>
    private static NotificationStacking NoticeStack(RectTransform root)
    {
        // Anchored to the top left corner, 32 in and 200 down. The height is 3 * (92 + 10) = 306,
        // while three notices with two gaps take 296, so one gap is spare at the bottom.
        var list = SharedUiFactory.Rect(root, NoticesName, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -200),
            new Vector2(NoticeWidth, NoticePanels * (NoticeHeight + 10f)));
        var layout = list.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 10f;
        layout.controlChildWidth = true;
        layout.controlChildHeight = true;
        layout.childForceExpandWidth = true;
        // Without this, a lone notice would be stretched over the whole height of the stack
        // instead of keeping its own.
        layout.childForceExpandHeight = false;
        var stacking = list.gameObject.AddComponent<NotificationStacking>();
        for (int i = 0; i < NoticePanels; i++)
        {
            var panelRt = SharedUiFactory.Rect(list, "Notice" + i, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero,
                new Vector2(NoticeWidth, NoticeHeight));
            // The layout controls the height of its children, so the preferred height is what
            // holds a notice at 92; the size given to the rectangle above doesn't decide it.
            panelRt.gameObject.AddComponent<LayoutElement>().preferredHeight = NoticeHeight;
            var group = panelRt.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            // A notice lies over the play area, so it must let clicks and touches through even
            // while it is visible.
            group.blocksRaycasts = false;
            // The layout places panelRt itself, so the visible parts hang on this child, which the
            // animator can move without working against the layout.
            var body = SharedUiFactory.Fill(panelRt, "Body");
            SharedUiFactory.Panel(body, UiStyle.Panel);
            var iconRt = SharedUiFactory.Rect(body, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(60, 60));
            var icon = iconRt.gameObject.AddComponent<Image>();
            icon.enabled = false;
            // Stretched across the body: it starts at 92, clear of the icon that ends at 16 + 60 =
            // 76, and is 620 - 108 = 512 wide, which leaves 16 free on the right.
            var titleRt = SharedUiFactory.Rect(body, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(92, -10), new Vector2(-108, 40));
            var title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
            title.wrap = false;
            title.overflow = TextOverflow.Ellipsis;
            var descRt = SharedUiFactory.Rect(body, "Description", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(92, 10), new Vector2(-108, 34));
            var description = SharedUiFactory.Label(descRt, "Text", "", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft);
            description.wrap = false;
            description.overflow = TextOverflow.Ellipsis;
            var animator = panelRt.gameObject.AddComponent<NotificationAnimator>();
            animator.canvasGroup = group;
            animator.body = body;
            var panel = panelRt.gameObject.AddComponent<NotificationManager>();
            panel.canvasGroup = group;
            panel.iconObj = icon;
            panel.titleObj = title;
            panel.descriptionObj = description;
            panel.notificationAnimator = animator;
            panel.color = new Color(1f, 1f, 1f, 0f);
            panel.timer = 4f;
            stacking.notifications.Add(panel);
            // Switched off only after its parts are assigned and it is in the list, so the stack
            // knows the panel although it is inactive.
            panelRt.gameObject.SetActive(false);
        }
        return stacking;
    }

    /// <summary>
    /// Builds the panel from the top down and gathers the references in one NotificationManager at
    /// the end. Unlike a notice, it gets no animator and no timer here, and its group keeps
    /// blocking raycasts so that its buttons can be used.
    /// </summary>
    private static NotificationManager Popup(HUDController hud, RectTransform root)
    {
        var rt = SharedUiFactory.Rect(root, PopupName, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(780, 640));
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        SharedUiFactory.Panel(rt, UiStyle.Window);
        var iconRt = SharedUiFactory.Rect(rt, "Icon", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -28), new Vector2(104, 104));
        var icon = iconRt.gameObject.AddComponent<Image>();
        icon.enabled = false;
        // Runs from 152 to 152 + (780 - 240) = 692, just short of the close button, whose left
        // edge is at 780 - 20 - 64 = 696. Widening the title or the button makes them collide.
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(152, -30), new Vector2(-240, 52));
        var title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.overflow = TextOverflow.Ellipsis;
        var subRt = SharedUiFactory.Rect(rt, "SubTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(152, -86), new Vector2(-240, 40));
        var subTitle = SharedUiFactory.Label(subRt, "Text", "", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft);
        // Fills what the header and the action row leave: it starts 156 below the top and is 640 -
        // 272 = 368 high, so it ends 116 above the bottom. The action row reaches up to 24 + 76 =
        // 100.
        var descRt = SharedUiFactory.Rect(rt, "Description", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -156), new Vector2(-56, -272));
        var description = SharedUiFactory.Label(descRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.UpperLeft);
        description.overflow = TextOverflow.Ellipsis;
        // Links are clicked on the text itself, so the label has to receive raycasts for
        // TextHyperlink to report anything to the HUD.
        description.raycastTarget = true;
        var links = description.gameObject.AddComponent<TextHyperlink>();
        links.Label = description;
        links.OnLinkClick.AddListener(hud.OpenLink);

        var actions = SharedUiFactory.Rect(rt, "Actions", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-56, 76));
        var actionsLayout = actions.gameObject.AddComponent<HorizontalLayout>();
        actionsLayout.spacing = UiStyle.Gap;
        // Covers exactly the same area as the Actions row, so the two are alternatives: showing
        // both at once would stack their buttons. It starts inactive, leaving the normal row in
        // place.
        var readOnly = SharedUiFactory.Rect(rt, "ReadOnlyActions", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-56, 76));
        var backRt = SharedUiFactory.Rect(readOnly, "Back", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.zero, new Vector2(220, 72));
        // No click handler is attached here; the button is passed on as GoBackButton below, and
        // whoever uses the panel has to supply the action.
        var back = SharedUiFactory.Button(backRt, BackCaption, primary: false);
        readOnly.gameObject.SetActive(false);
        var closeRt = SharedUiFactory.Rect(rt, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(64, 64));
        SharedUiFactory.Button(closeRt, "X", primary: false, hud.HidePopupDescription);

        var panel = rt.gameObject.AddComponent<NotificationManager>();
        panel.canvasGroup = group;
        panel.iconObj = icon;
        panel.titleObj = title;
        panel.subtitleObj = subTitle;
        panel.descriptionObj = description;
        panel.ActionsContainer = actions.gameObject;
        panel.ActionsReadOnlyContainer = readOnly.gameObject;
        panel.GoBackButton = back.button;
        panel.color = new Color(1f, 1f, 1f, 0f);
        var controller = rt.gameObject.AddComponent<UIElementController>();
        // Keeps the controller's state in line with the object, which is switched off on the next
        // line.
        controller.IsVisible = false;
        rt.gameObject.SetActive(false);
        return panel;
    }
}
