/*
 * Creates the object tree of the market screen and fills the fields through which MarketController
 * drives it. Build makes the root object inactive, adds the controller, prepares the two cell
 * templates, then runs one helper per screen region; each region helper either writes its widgets
 * into the controller or returns them to Build. The class keeps no state beyond its constants, so
 * the controller's fields are the link between layout and behaviour. Clicks travel back through
 * listeners that call the controller, or the current market state for leaving. Panels start hidden
 * and captions start blank or as placeholders, because the controller sets them at run time.
 */
using Engine;
using Engine.UI;
using Game.Hud;

namespace Game.Screens;

/// <summary>
/// Builds the market screen in code on its own 1920 × 1080 canvas, in the HUD's style, below the item screens' canvas
/// (their amount popup comes over it): the header with the Buy and Sell tabs, the money and the leave button along the
/// top; the sections on the left, the items of the selected section in the middle, the description panel on the right
/// with the many-button and the action bar (verb, "E" badge, carried weight) under it; the screen's own notices at the
/// bottom left. The screen starts hidden: the market state shows it.
/// </summary>
public static class MarketScreenLayout
{
    public const string CanvasName = "MarketScreen";
    /// <summary>
    /// Must stay lower than the order of the item screens' canvas, or the amount popup handed to
    /// Build would open behind this screen.
    /// </summary>
    public const int SortingOrder = 150;
    public const float SectionHeight = 76f;
    /// <summary>
    /// The 100-unit icon frame plus 12 above and below it. The title is inset by 12 in total, which
    /// leaves 112 for its three lines.
    /// </summary>
    public const float ItemHeight = 124f;
    public const string LeaveText = "Leave";

    /// <summary>Builds the market screen in <paramref name="scene"/>, handing it the item screens' amount popup.</summary>
    public static MarketController Build(Scene scene, ItemTransferController? transfer)
    {
        var go = new GameObject(CanvasName, typeof(RectTransform));
        // Switched off before any component is added: MarketController's OnEnable and Start read
        // the fields filled below, so they must not run on a half-built screen.
        go.SetActive(false);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();
        var root = (RectTransform)go.transform;
        var market = go.AddComponent<MarketController>();
        // May be null; the controller checks for a missing popup before it asks whether one is
        // open.
        market.ItemTransferController = transfer;
        var templates = SharedUiFactory.Fill(root, "Templates");
        // The holder must stay inactive even while the screen is shown. An item cell without a
        // section destroys itself in its first Update, and the template has no section, so an
        // active holder would lose the template.
        templates.gameObject.SetActive(false);
        market.SectionTemplate = SectionCell(templates);
        market.ItemTemplate = ItemCell(templates);

        TopBar(root, market);
        Sections(root, market);
        Items(root, market);
        Description(root, market);
        // Added last so that it is drawn over the other regions: the notices cover 24 to 228 units
        // from the bottom at the left, where the lists also reach.
        market.Notifications = Notices(root);
        // A new object starts in the active scene, so a move is needed only when the caller asked
        // for another one. Everything built above hangs under this root, so a single move carries
        // the whole screen.
        if (scene != go.scene) Scenes.MoveGameObjectToScene(go, scene);
        return market;
    }

    // ---- the top bar -----------------------------------------------------------------------------------------------

    private static void TopBar(RectTransform root, MarketController market)
    {
        // The five vectors are lower anchor, upper anchor, pivot, position and size. On a
        // stretched axis the size is added to the parent's: a width of -48 leaves 24 free at each
        // side. On a fixed axis it is the size itself: the bar is 88 high and spans 24 to 112
        // below the top edge.
        var bar = SharedUiFactory.Rect(root, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 88));
        SharedUiFactory.Panel(bar, UiStyle.Panel);
        var headerRt = SharedUiFactory.Rect(bar, "Header", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(260, 0));
        market.Header = SharedUiFactory.Label(headerRt, "Text", "", UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleLeft, bold: false);
        market.Header.wrap = false;
        // A click calls SetMode even when that mode is already on, while the B and S keys go
        // through PressMode, which skips the call in that case.
        Tab(bar, "Buy", "Buy", 300f, "B", () => market.SetMode(MarketType.Buy));
        Tab(bar, "Sell", "Sell", 520f, "S", () => market.SetMode(MarketType.Sell));

        var moneyRt = SharedUiFactory.Rect(bar, "Money", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-260, 0), new Vector2(260, 60));
        SharedUiFactory.Panel(moneyRt, UiStyle.PanelRaised);
        var amountRt = SharedUiFactory.Fill(moneyRt, "Amount", 10f);
        var amount = amountRt.gameObject.AddComponent<Label>();
        amount.fontSize = UiStyle.BodySize;
        amount.color = UiStyle.Text;
        amount.alignment = TextAnchor.MiddleLeft;
        amount.wrap = false;
        var coin = IconAtlas.GetSprite(HudReadoutsLayout.CoinSprite);
        // Text refers to a label's sprites by index, so the coin has to be the first one added.
        // When the atlas has no coin the list stays empty and the screen is still built.
        if (coin != null) amount.sprites.Add(coin);
        // The counter is given no reference to the label, only a place on the same object, so keep
        // the two together. The controller's Start listens to its OnMoneyChange, so a change of
        // money also re-evaluates the trade buttons.
        market.MoneyCounter = amountRt.gameObject.AddComponent<MoneyCounter>();

        var leaveRt = SharedUiFactory.Rect(bar, "Leave", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(200, 64));
        var leave = SharedUiFactory.Button(leaveRt, LeaveText, primary: false);
        var leaveGo = leaveRt.gameObject;
        // The state is looked up at click time, not while building, and a click without a current
        // market state does nothing. Esc takes the same ButtonMenu path but passes null instead of
        // the button's object.
        leave.button!.onClick.AddListener(() =>
        {
            var state = Game.Shell.MarketState.Current;
            if (state != null) state.ButtonMenu(leaveGo);
        });
        HudLayout.Badge(leaveRt, "Esc");
    }

    /// <summary>
    /// The key is only the text of the badge. The key press itself is read in
    /// MarketController.PressKeys, so the two have to be changed together.
    /// </summary>
    private static void Tab(RectTransform bar, string name, string caption, float x, string key, Action onClick)
    {
        var rt = SharedUiFactory.Rect(bar, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(196, 64));
        SharedUiFactory.Button(rt, caption, primary: false, onClick);
        HudLayout.Badge(rt, key);
    }

    // ---- the two lists ---------------------------------------------------------------------------------------------

    private static void Sections(RectTransform root, MarketController market)
    {
        // Stretched in height and moved down by 60: on a 1080-high canvas the panel is 840 high,
        // from 180 below the top to 60 above the bottom. The items and trade columns use the same
        // -60 and -240, which keeps the three aligned.
        var panel = SharedUiFactory.Rect(root, "Sections", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(24, -60), new Vector2(400, -240));
        SharedUiFactory.Panel(panel, UiStyle.Panel);
        // Inset by 12 on each side, so the list is 400 - 24 = 376 wide, the width of the section
        // template. It does not scroll: of its 816 units, nine sections with their gaps take 9 ×
        // 76 + 8 × 8 = 748.
        var list = SharedUiFactory.Rect(panel, "List", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(-24, -24));
        var layout = list.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 8f;
        layout.controlChildWidth = true;
        layout.controlChildHeight = false;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        // The Left and Right keys step through this container's children by index, so child order
        // is the order of selection and only section cells belong here.
        market.SectionContainer = list;
        var controller = panel.gameObject.AddComponent<UIElementController>();
        controller.IsVisible = false;
        market.SectionRoot = controller;
    }

    private static void Items(RectTransform root, MarketController market)
    {
        // Starts 24 after the sections (24 + 400 + 24 = 448) and ends at 448 + 740 = 1188, exactly
        // where the trade column begins on a 1920-wide canvas (1920 - 24 - 708). A change of one
        // width has to be balanced in the others.
        var panel = SharedUiFactory.Rect(root, "Items", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(448, -60), new Vector2(740, -240));
        SharedUiFactory.Panel(panel, UiStyle.Panel);
        var area = SharedUiFactory.Fill(panel, "Scroll", 12f);
        var viewport = SharedUiFactory.Fill(area, "Viewport");
        viewport.gameObject.AddComponent<RectClip>();
        // Practically invisible, but it gives the pointer something to hit in the gaps between
        // cells, so the list can be scrolled from there too.
        viewport.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.001f);
        // Pinned to the viewport's top edge, so added cells extend it downwards. The height of 100
        // only holds until the size fitter below sets the real one.
        var content = SharedUiFactory.Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 100));
        var layout = content.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 8f;
        layout.controlChildWidth = true;
        layout.controlChildHeight = false;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        // Makes the content as tall as its cells, which the scroll view and KeepInView depend on.
        // Six cells need 6 × 124 + 5 × 8 = 784 and fit the 816-high viewport; seven need 916, and
        // the list starts to scroll.
        content.gameObject.AddComponent<SizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        market.ItemsContainer = content;
        market.ItemsScroll = scroll;
        var controller = panel.gameObject.AddComponent<UIElementController>();
        controller.IsVisible = false;
        market.ItemsController = controller;
    }

    // ---- the description panel and the actions ---------------------------------------------------------------------

    private static void Description(RectTransform root, MarketController market)
    {
        var right = SharedUiFactory.Rect(root, "Trade", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-24, -60), new Vector2(708, -240));
        // Leaves the lowest 236 units of the column free: the action bar takes 0 to 124 and the
        // many-button 140 to 216, which leaves a gap of 20 below this panel.
        var rt = SharedUiFactory.Rect(right, "Description", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, -236));
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        SharedUiFactory.Panel(rt, UiStyle.PanelRaised);
        var iconRt = SharedUiFactory.Rect(rt, "Icon", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(96, 96));
        var icon = iconRt.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.enabled = false;
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(132, -22), new Vector2(-152, 48));
        var title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.overflow = TextOverflow.Ellipsis;
        var subRt = SharedUiFactory.Rect(rt, "SubTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(132, -72), new Vector2(-152, 36));
        var subTitle = SharedUiFactory.Label(subRt, "Text", "", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft);
        // Begins 136 below the panel's top, under the icon and titles, and ends 104 above its
        // bottom, which clears the action row at 20 to 96.
        var descRt = SharedUiFactory.Rect(rt, "Body", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(-40, -240));
        var description = SharedUiFactory.Label(descRt, "Text", "", UiStyle.SmallSize, UiStyle.Text, TextAnchor.UpperLeft);
        description.overflow = TextOverflow.Ellipsis;
        // The label has to receive the pointer, or the links in its text could not be clicked.
        description.raycastTarget = true;
        var links = description.gameObject.AddComponent<TextHyperlink>();
        links.Label = description;
        links.OnLinkClick.AddListener(l => market.OpenLink(l.CurrentLink));

        // the action area inside the panel (shown for an editable description only) and the way back from a link
        var actions = SharedUiFactory.Rect(rt, "Actions", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(-40, 76));
        var useRt = SharedUiFactory.Rect(actions, "Use", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0.5f), Vector2.zero, new Vector2(-8, 0));
        // The same OnUse(null) call as the action bar's button and a cell's double click, so the
        // trade rules stay in one place. The caption is a placeholder until UpdateButtonsState
        // writes the verb.
        var use = SharedUiFactory.Button(useRt, MarketController.UnavailableVerb, primary: true, () => market.OnUse(null));
        market.ButtonUse = use.button;
        // Set here together with the button, so the controller's Start has no need to look the
        // caption up.
        market.ButtonUseManager = use;
        // Occupies the same rectangle as the action area, so only one of the two may be visible at
        // a time. UpdateButtonsState keeps the action area off while the panel is read-only.
        var readOnly = SharedUiFactory.Rect(rt, "ReadOnlyActions", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(-40, 76));
        var backRt = SharedUiFactory.Rect(readOnly, "Back", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.zero, new Vector2(220, 72));
        var back = SharedUiFactory.Button(backRt, HudNoticeLayout.BackCaption, primary: false);
        readOnly.gameObject.SetActive(false);

        var panel = rt.gameObject.AddComponent<NotificationManager>();
        panel.canvasGroup = group;
        panel.iconObj = icon;
        panel.titleObj = title;
        panel.subtitleObj = subTitle;
        panel.descriptionObj = description;
        panel.ActionsContainer = actions.gameObject;
        panel.ActionsReadOnlyContainer = readOnly.gameObject;
        // The back button gets no listener here; it is only handed to the panel.
        panel.GoBackButton = back.button;
        panel.color = new Color(1f, 1f, 1f, 0f);
        var controller = rt.gameObject.AddComponent<UIElementController>();
        controller.IsVisible = false;
        // Completes the same hidden state that HideDescription leaves behind: not visible and
        // inactive.
        rt.gameObject.SetActive(false);
        market.ItemManager = panel;

        // under the panel: buy or sell many, then the action bar
        var manyRt = SharedUiFactory.Rect(right, "Many", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(0, 76));
        var buyMany = ManyButton(manyRt, "BuyMany", market.OnBuyMany);
        var sellAll = ManyButton(manyRt, "SellAll", market.OnSellAll);
        market.ButtonBuyMany = buyMany;
        market.ButtonSellAll = sellAll;

        var bar = SharedUiFactory.Rect(right, "ActionBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.zero, new Vector2(0, 124));
        SharedUiFactory.Panel(bar, UiStyle.Panel);
        // The controller drives this bar itself: SetMode shows or hides it, and UpdateButtonsState
        // writes its verb.
        var transfer = bar.gameObject.AddComponent<ContainerTransferController>();
        transfer.FollowsContainerMode = false;
        var actionRt = SharedUiFactory.Rect(bar, "Action", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -12), new Vector2(320, 76));
        var action = SharedUiFactory.Button(actionRt, MarketController.UnavailableVerb, primary: true, () => market.OnUse(null));
        HudLayout.Badge(actionRt, "E");
        transfer.ButtonManager = action;
        // UpdateButtonsState enables or disables this button with the selected cell, and
        // PressAction looks on it for the click animation to play for the E key.
        transfer.ActionButton = action.button;
        // Fills the 36 units left under the action button: 124 - 12 - 76.
        var weightRt = SharedUiFactory.Rect(bar, "Weight", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(16, 0), new Vector2(-32, 36));
        transfer.Text = SharedUiFactory.Label(weightRt, "Text", "", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft);
        var hintRt = SharedUiFactory.Rect(bar, "Hint", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(356, -12), new Vector2(-372, 76));
        var hint = SharedUiFactory.Label(hintRt, "Text", "Double click trades an item\nUp, Down, Left, Right choose", 22f, UiStyle.TextDim, TextAnchor.MiddleLeft);
        hint.wrap = false;
        market.ContainerTransferController = transfer;
    }

    /// <summary>
    /// Returns the button inactive and without a caption. UpdateButtonsState writes the caption
    /// with the current amount, and the M key reaches the same two handlers through PressMany.
    /// </summary>
    private static CaptionButton ManyButton(RectTransform parent, string name, Action onClick)
    {
        var rt = SharedUiFactory.Rect(parent, name, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(320, 0));
        var b = SharedUiFactory.Button(rt, "", primary: false, onClick);
        HudLayout.Badge(rt, "M");
        rt.gameObject.SetActive(false);
        return b;
    }

    // ---- the notices ------------------------------------------------------------------------------------------------

    private static NotificationStacking Notices(RectTransform root)
    {
        var list = SharedUiFactory.Rect(root, "Notices", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 24), new Vector2(620, 2 * 102f));
        var layout = list.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 10f;
        layout.controlChildWidth = true;
        layout.controlChildHeight = true;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        var stacking = list.gameObject.AddComponent<NotificationStacking>();
        // Two panels made in advance for the stack to use. With the gap they take 2 × 92 + 10 =
        // 194 of the list's 204 units.
        for (int i = 0; i < 2; i++)
        {
            var panelRt = SharedUiFactory.Rect(list, "Notice" + i, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(620, 92));
            // This layout controls its children's heights, unlike the two lists, so the height has
            // to come from here and not from the rectangle.
            panelRt.gameObject.AddComponent<LayoutElement>().preferredHeight = 92f;
            var group = panelRt.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            // The notices lie over the lists, so the pointer has to pass through them to the cells
            // below.
            group.blocksRaycasts = false;
            // The list's layout owns the place of the notice itself, so the animator is given this
            // child rectangle instead.
            var body = SharedUiFactory.Fill(panelRt, "Body");
            SharedUiFactory.Panel(body, UiStyle.Window);
            var iconRt = SharedUiFactory.Rect(body, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(60, 60));
            var icon = iconRt.gameObject.AddComponent<Image>();
            icon.enabled = false;
            var titleRt = SharedUiFactory.Rect(body, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(92, -10), new Vector2(-108, 40));
            var title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
            title.wrap = false;
            title.overflow = TextOverflow.Ellipsis;
            var descRt = SharedUiFactory.Rect(body, "Description", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(92, 10), new Vector2(-108, 34));
            var description = SharedUiFactory.Label(descRt, "Text", "", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft);
            description.wrap = false;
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
            panel.timer = 3f;
            stacking.notifications.Add(panel);
            panelRt.gameObject.SetActive(false);
        }
        return stacking;
    }

    // ---- the cell templates -----------------------------------------------------------------------------------------

    private static MarketSectionController SectionCell(RectTransform parent)
    {
        var rt = SharedUiFactory.Rect(parent, "Section", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(376, SectionHeight));
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = SectionHeight;
        var cell = rt.gameObject.AddComponent<MarketSectionController>();
        cell.Background = SharedUiFactory.Panel(SharedUiFactory.Fill(rt, "Background"), new Color(UiStyle.Accent.r, UiStyle.Accent.g, UiStyle.Accent.b, 0.1f));
        cell.Background.raycastTarget = false;
        // The clickable surface of the whole cell: nearly transparent, and the button's target
        // graphic. The visible background ignores the pointer, so its colour can change without
        // touching the click area.
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = new Color(0, 0, 0, 0.001f);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = hit;
        cell.Button = button;
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(-110, 0));
        cell.Title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
        cell.Title.wrap = false;
        cell.Title.overflow = TextOverflow.Ellipsis;
        var countRt = SharedUiFactory.Rect(rt, "Progress", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(80, 0));
        cell.Progress = SharedUiFactory.Label(countRt, "Text", "", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleRight);
        cell.Progress.wrap = false;
        return cell;
    }

    private static MarketItemController ItemCell(RectTransform parent)
    {
        var rt = SharedUiFactory.Rect(parent, "Item", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(716, ItemHeight));
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = ItemHeight;
        var cell = rt.gameObject.AddComponent<MarketItemController>();
        // The alpha of 0.06 only lasts until the cell's first Refresh, which sets 16 / 255 (about
        // 0.063) or, when selected, 110 / 255 (about 0.43). The red, green and blue given here are
        // kept.
        cell.Background = SharedUiFactory.Panel(SharedUiFactory.Fill(rt, "Background"), new Color(UiStyle.Accent.r, UiStyle.Accent.g, UiStyle.Accent.b, 0.06f));
        // The cell has no Button. Its click handler sits on the parent object and gets its clicks
        // through this graphic, so turning this off would leave the cell's empty area dead.
        cell.Background.raycastTarget = true;
        var frameRt = SharedUiFactory.Rect(rt, "Frame", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(100, 100));
        SharedUiFactory.Panel(frameRt, new Color(0.16f, 0.17f, 0.20f, 1f)).raycastTarget = false;
        var iconRt = SharedUiFactory.Fill(frameRt, "Icon", 10f);
        cell.Image = iconRt.gameObject.AddComponent<Image>();
        cell.Image.raycastTarget = false;
        cell.Image.preserveAspect = true;
        // Stays off until Bind finds an icon, so an empty image is not drawn.
        cell.Image.enabled = false;
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(128, 0), new Vector2(-144, -12));
        cell.Title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.SmallSize, UiStyle.Text, TextAnchor.MiddleLeft);
        // BuildTitle places its own line breaks for exactly three lines; wrapping a long name
        // would add a fourth to a cell of fixed height.
        cell.Title.wrap = false;
        cell.Title.overflow = TextOverflow.Ellipsis;
        var coin = IconAtlas.GetSprite(HudReadoutsLayout.CoinSprite);
        // The price line's MoneySprite refers to sprite index 0, so the coin must be the first
        // sprite of this label.
        if (coin != null) cell.Title.sprites.Add(coin);
        cell.UiTweenScale = rt.gameObject.AddComponent<ClickTween>();
        ItemCellNewBadge.AddTo(rt.gameObject, frameRt, ViewedItemLists.Market);
        return cell;
    }
}
