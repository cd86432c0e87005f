/*
 * Builds the object tree of the item screens from code and returns their controllers. Build makes
 * the cell and filter button templates first, has one helper per screen create its panel and fill
 * that controller's fields, then links the controllers to one another. The linking must follow the
 * panels, because the description panel and its action buttons are made once, for the inventory,
 * and then shared with the container window and the barter panel. Places are given as anchors,
 * pivot, position and size: y grows upwards, and a negative size on a stretched axis is the total
 * inset from the parent.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;

namespace Game.Screens;

/// <summary>
/// Builds the item screens in code on their own 1920 × 1080 canvas, in the HUD's style: the inventory on the left
/// (character statistics, the class and property filter bars, the item list, the eight equipment slots, the
/// description panel with its buttons; the behaviour picker beside it and the clock with its rest dialog,
/// <see cref="InventorySidePanelsLayout"/>), the container window on the right (title, class bar, list, the action bar
/// with its "E" badge, the auto-loot toggle and the weight), the barter columns between them, and the transfer
/// popup on top. The screens start hidden; the HUD's inventory flag shows the inventory, the lootable the window.
/// </summary>
public static class ItemScreensLayout
{
    public const string CanvasName = "ItemScreens";
    public const int SortingOrder = 200;
    public const string ClassCollectionPath = "Config/ItemClasses";
    /// <summary>
    /// Cell size, gap and column count have to fit the lists together: five cells and four gaps
    /// take 532, or 548 with the grid's padding of 8 on both sides. The container window offers
    /// exactly that, 604 less 48 for its margins and 8 for the viewport's inset, so a larger cell
    /// or gap would be clipped there first.
    /// </summary>
    public const float CellSize = 100f;
    public const float CellGap = 8f;
    public const int ListColumns = 5;
    /// <summary>
    /// With the border reaching 3 beyond each edge a button covers 58 + 6 = 64, which is the height
    /// of the filter bars.
    /// </summary>
    public const float FilterSize = 58f;
    public const string FavoriteIcon = "Icons/Items/Favorite";
    public const string FavoriteOffIcon = "Icons/Items/FavoriteOff";
    public const string ThrowableIcon = "Icons/Items/Throwable";

    public static readonly Color CellColor = new(1f, 1f, 1f, 0.06f);
    public static readonly Color SelectedColor = new(0.86f, 0.62f, 0.28f, 0.35f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>The screens built by <see cref="Build"/>.</summary>
    public sealed record Screens(InventoryController Inventory, ContainerController Container, TradeController Trade, ItemTransferController Transfer);

    /// <summary>Builds every item screen in <paramref name="scene"/>.</summary>
    public static Screens Build(Scene scene)
    {
        var go = new GameObject(CanvasName, typeof(RectTransform));
        // Kept inactive until the tree is complete and linked, so that no controller comes to life
        // with half of its fields set.
        go.SetActive(false);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();
        var root = (RectTransform)go.transform;
        var templates = SharedUiFactory.Fill(root, "Templates");
        // Hides the templates through their parent; they stay active themselves, so a copy placed
        // under a visible parent needs no switching on.
        templates.gameObject.SetActive(false);
        var cell = Cell(templates, "Cell");
        // A missing class collection is not an error at this point: null is handed on to both
        // class bars.
        var collection = Content.Exists(ClassCollectionPath) ? Content.Load<ItemClassDescriptionCollection>(ClassCollectionPath) : null;
        var categoryButton = CategoryButton(templates);
        var propertyButton = PropertyButton(templates);

        // Sits on the canvas root rather than on the inventory panel, so hiding that panel does
        // not deactivate it. The container and barter controllers live on their own panels instead
        // and go inactive with them.
        var inventory = go.AddComponent<InventoryController>();
        var transfer = Popup(root);
        var trade = Barter(root, cell);
        var window = ContainerWindow(root, cell, collection, categoryButton);
        InventoryPanel(root, inventory, cell, collection, categoryButton, propertyButton);
        InventorySidePanelsLayout.Build(root, inventory, templates);
        inventory.ItemTransferController = transfer;
        inventory.TradeControls = trade.gameObject;
        // Depends on InventoryPanel having run: DescriptionPanel, which it calls, sets
        // ItemManager, the buttons and the use/equip group. Copied any earlier, these references
        // would still be null. The repair and scrap buttons are not passed on and stay with the
        // inventory.
        window.ItemManager = inventory.ItemManager;
        trade.ItemManager = inventory.ItemManager;
        (window.ButtonUse, window.ButtonUnload, window.ButtonEquip, window.ButtonDelete, window.UseEquipGroup) =
            (inventory.ButtonUse, inventory.ButtonUnload, inventory.ButtonEquip, inventory.ButtonDelete, inventory.UseEquipGroup);
        (trade.ButtonUse, trade.ButtonUnload, trade.ButtonEquip, trade.ButtonDelete, trade.UseEquipGroup) =
            (inventory.ButtonUse, inventory.ButtonUnload, inventory.ButtonEquip, inventory.ButtonDelete, inventory.UseEquipGroup);
        // The barter panel has no action bar of its own; it works with the one in the container
        // window, so both controllers act on the same button, toggle and weight text.
        trade.ContainerTransferController = window.ContainerTransferController;
        // Siblings draw in order and the popup was created before the panels, so it has to be
        // moved to the end to cover them.
        transfer.transform.SetAsLastSibling();
        if (scene != go.scene) Scenes.MoveGameObjectToScene(go, scene);
        // The last step, once everything is linked. The inventory, container, barter and popup
        // objects were each switched off separately, so activating the root does not reveal them.
        go.SetActive(true);
        return new Screens(inventory, window, trade, transfer);
    }

    // ---- the inventory -------------------------------------------------------------------------------------------

    private static void InventoryPanel(RectTransform root, InventoryController inv, InventoryItemController cell, ItemClassDescriptionCollection? collection,
        ItemCategoryFilterButton categoryButton, ItemPropertyFilterButton propertyButton)
    {
        // Stretched vertically with 24 free above and below. On a canvas 1920 wide the panel spans
        // 24 to 1004, the barter panel 1020 to 1284 and the container window 1292 to 1896, so
        // widening one of them means moving its neighbours.
        var panel = SharedUiFactory.Rect(root, "Inventory", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(980, -48));
        SharedUiFactory.Panel(panel, UiStyle.Window);
        inv.Panel = panel.gameObject;

        // the statistics (the name over the panel, the sheet beside it), or the container hint beside the container window
        var stats = SharedUiFactory.Rect(panel, "Stats", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -20), new Vector2(-48, 96));
        var cs = stats.gameObject.AddComponent<CharacterStatsController>();
        cs.TitleText = Text(stats, "Name", new Vector2(0, 0), new Vector2(900, 52), UiStyle.TitleSize, UiStyle.Accent);
        // right of the panel, level with its top (the header sits 24 in from the panel's right and 20 below its top)
        var sheet = SharedUiFactory.Rect(stats, "Sheet", new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24 + 16, 20), new Vector2(480, 420));
        // The sheet is a child of the statistics header, so hiding the header hides it too. That
        // matters because it spans 1020 to 1500 on the canvas, the same ground the barter panel
        // and the container window use.
        SharedUiFactory.Panel(sheet, UiStyle.Window);
        cs.MainStats = SharedUiFactory.Label(SharedUiFactory.Fill(sheet, "Inset", 24f), "MainStats", "", UiStyle.SmallSize, UiStyle.Text);
        cs.MainStats.lineSpacing = 1.1f;
        inv.CharacterStats = cs;
        // Takes the same rectangle as the statistics header. The two are alternatives and would
        // overlap if both were active; this one starts hidden.
        var controls = SharedUiFactory.Rect(panel, "ContainerControls", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -20), new Vector2(-48, 96));
        Text(controls, "Title", new Vector2(0, 0), new Vector2(600, 52), UiStyle.TitleSize, UiStyle.Accent, bold: true).text = "<b>Your items</b>";
        Text(controls, "Hint", new Vector2(0, -56), new Vector2(900, 36), UiStyle.SmallSize, UiStyle.TextDim).text = "Double click moves an item";
        controls.gameObject.SetActive(false);
        inv.ContainerControls = controls.gameObject;

        // the filter bars
        var bars = SharedUiFactory.Rect(panel, "Filters", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -128), new Vector2(556, 64));
        var barLayout = bars.gameObject.AddComponent<HorizontalLayout>();
        barLayout.spacing = 8f;
        // The layout only positions the buttons. With size control off they keep the FilterSize of
        // their template.
        barLayout.controlChildWidth = false;
        barLayout.controlChildHeight = false;
        var category = bars.gameObject.AddComponent<ItemCategoryController>();
        category.Container = bars;
        category.ButtonTemplate = categoryButton;
        category.itemClassDescriptionCollection = collection;
        inv.ItemCategoryController = category;
        // Both filter controllers fill the same row. ItemPropertyFilterController.Rebuild allows
        // for that: it removes only children that carry its own button type and appends the new
        // ones as last siblings.
        var property = bars.gameObject.AddComponent<ItemPropertyFilterController>();
        property.Container = bars;
        property.ButtonTemplate = propertyButton;
        // An icon the atlas does not have becomes null here, and Rebuild then leaves that button
        // out of the bar.
        property.Throwable = IconAtlas.TryGetSprite(ThrowableIcon, out var th) ? th : null;
        property.Favorite = IconAtlas.TryGetSprite(FavoriteIcon, out var fav) ? fav : null;
        inv.ItemPropertyFilterController = property;

        // the list
        var listArea = SharedUiFactory.Rect(panel, "List", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -204), new Vector2(560, -228));
        // The list's height is the panel's less 228: 204 above it, where the filter bar ends at
        // 128 + 64 = 192, and a margin of 24 below.
        var (scroll, content) = ScrollGrid(listArea, ListColumns);
        inv.ScrollView = scroll;
        inv.Container = content;
        inv.ContainerItemTemplate = cell;
        inv.InventoryDragArea = listArea;

        // the slots
        var slots = SharedUiFactory.Rect(panel, "Slots", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -128), new Vector2(376, 236));
        inv.EquipmentDragArea = slots;
        // One holder per entry of InventoryController.SlotOrder. The assignment after the loop
        // reads indices 0 to 7 by position, so the array needs at least eight entries in exactly
        // that sequence; reordering it alone would give a container the caption and picture of
        // another slot.
        var holders = new RectTransform[InventoryController.SlotOrder.Length];
        for (int i = 0; i < holders.Length; i++)
        {
            var slot = InventoryController.SlotOrder[i];
            // Four slots to a row, with integer division giving the row and y going down. Index 5
            // lands at x = 96, y = -120. Four columns take 3 * 96 + 88 = 376 and two rows 120 +
            // 116 = 236, the size of the slots area.
            float x = (i % 4) * 96f, y = -(i / 4) * 120f;
            var holder = SharedUiFactory.Rect(slots, slot.ToString(), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, y), new Vector2(88, 116));
            var slotCell = Cell(holder, "Cell");
            var rt = (RectTransform)slotCell.transform;
            // Cell returns a rectangle of CellSize pivoted at its centre. Here it is pinned to the
            // holder's top left corner and shrunk to 88, which leaves 28 of the holder's 116 for
            // the caption of 26.
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
            rt.anchoredPosition = Vector2.zero;
            rt.sizeDelta = new Vector2(88, 88);
            // the empty slot's picture, over the cell's ground and under its icon; shown while the slot is empty
            var placeholderRt = SharedUiFactory.Fill(rt, "Empty", 16);
            // Fill adds the picture as a new child, behind those Cell has made, which would draw
            // it over the icon. Counting as Cell creates them, Outline is 0 and Background 1, so
            // the picture moves to 2, ahead of Quality, Selection and Icon.
            placeholderRt.SetSiblingIndex(slotCell.Background!.transform.GetSiblingIndex() + 1);
            var placeholder = placeholderRt.gameObject.AddComponent<Image>();
            placeholder.raycastTarget = false;
            placeholder.preserveAspect = true;
            placeholder.color = new Color(1f, 1f, 1f, 0.14f);
            // The path ends in the enum member's name, for example Icons/Slots/FirstAid, so
            // renaming a member of EquipmentSlot also changes the sprite that is looked up.
            if (IconAtlas.TryGetSprite("Icons/Slots/" + slot, out var empty)) placeholder.sprite = empty;
            // Cell leaves HighLight unset; the equipment slots give it their placeholder, while
            // cells copied from the list template have none.
            slotCell.HighLight = placeholder;
            var caption = SharedUiFactory.Rect(holder, "Caption", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.zero, new Vector2(0, 26));
            var label = SharedUiFactory.Label(caption, "Text", SlotCaption(slot), 18f, UiStyle.TextDim, TextAnchor.MiddleCenter);
            label.wrap = false;
            holders[i] = holder;
        }
        (inv.HealContainer, inv.ArmorChestContainer, inv.FirstWeaponContainer, inv.SecondWeaponContainer, inv.MeleeWeaponContainer,
            inv.UtilityContainer, inv.ThrowWeaponContainer, inv.FoodContainer) =
            (holders[0], holders[1], holders[2], holders[3], holders[4], holders[5], holders[6], holders[7]);

        DescriptionPanel(panel, inv);
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Gives the short caption under a slot. A slot without an entry falls back to its enum name
    /// instead of throwing, so a new member still gets a readable label.
    /// </summary>
    private static string SlotCaption(EquipmentSlot slot) => slot switch
    {
        EquipmentSlot.FirstAid => "First aid",
        EquipmentSlot.Chest => "Armour",
        EquipmentSlot.Main_Weapon => "Main",
        EquipmentSlot.Secondary_Weapon => "Sidearm",
        EquipmentSlot.Melee_Weapon => "Melee",
        EquipmentSlot.Utility => "Utility",
        EquipmentSlot.RangedThrowable => "Throw",
        EquipmentSlot.Food => "Food",
        _ => slot.ToString(),
    };

    /// <summary>
    /// Builds the item description under the slots and stores its component and buttons in inv,
    /// from where Build shares them. The height is the panel's less 412: the slots end at 128 + 236
    /// = 364 from the top, then come a gap of 24 and a bottom margin of 24.
    /// </summary>
    private static void DescriptionPanel(RectTransform panel, InventoryController inv)
    {
        var rt = SharedUiFactory.Rect(panel, "Description", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(376, -412));
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        SharedUiFactory.Panel(rt, UiStyle.PanelRaised);
        var iconRt = SharedUiFactory.Rect(rt, "Icon", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(80, 80));
        var icon = iconRt.gameObject.AddComponent<Image>();
        // Off until there is a sprite to show, since an Image without one would draw as a plain
        // rectangle.
        icon.enabled = false;
        // The left edge at 108 clears the icon, which ends at 16 + 80 = 96. On the right 176 - 108
        // = 68 stays free, exactly the favourite toggle's 56 plus its margin of 12.
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(108, -18), new Vector2(-176, 44));
        var title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.overflow = TextOverflow.Ellipsis;
        var subRt = SharedUiFactory.Rect(rt, "SubTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(108, -62), new Vector2(-124, 32));
        var subTitle = SharedUiFactory.Label(subRt, "Text", "", 22f, UiStyle.TextDim, TextAnchor.MiddleLeft);
        // Starts 110 below the top, under the icon and titles, and ends 296 - 110 = 186 above the
        // bottom. The action block reaches up to 16 + 164 = 180, so making it taller means
        // shortening this text as well.
        var descRt = SharedUiFactory.Rect(rt, "Body", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(-32, -296));
        var description = SharedUiFactory.Label(descRt, "Text", "", 22f, UiStyle.Text, TextAnchor.UpperLeft);
        description.overflow = TextOverflow.Ellipsis;
        // The label has to receive the pointer itself, or clicks on links in the text would never
        // reach TextHyperlink.
        description.raycastTarget = true;
        var links = description.gameObject.AddComponent<TextHyperlink>();
        links.Label = description;
        links.OnLinkClick.AddListener(static link =>
        {
            // Looked up at the moment of the click, not while building, so the screens can be
            // built before a HUD exists; without one the click does nothing.
            var hud = HUDController.Instance;
            if (hud != null) hud.OpenLink(link);
        });

        // the favourite toggle, top right
        var favRt = SharedUiFactory.Rect(rt, "Favorite", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -12), new Vector2(56, 56));
        var favButton = SharedUiFactory.Button(favRt, "", primary: false, () => inv.ToggleItemFavorite(null));
        var favImgRt = SharedUiFactory.Fill(favRt, "Star", 8);
        var favImg = favImgRt.gameObject.AddComponent<Image>();
        // The star covers most of the button, so it must let the pointer through to it.
        favImg.raycastTarget = false;
        inv.FavoriteButton = favButton.button;
        inv.FavoriteButtonImage = favImg;
        // Index 0 is the off picture and index 1 the on picture. A missing icon leaves a null in
        // its place, so the positions hold.
        inv.FavoriteButtonSprites = new[]
        {
            IconAtlas.TryGetSprite(FavoriteOffIcon, out var off) ? off : null,
            IconAtlas.TryGetSprite(FavoriteIcon, out var on) ? on : null,
        };
        favImg.sprite = inv.FavoriteButtonSprites[0];

        // the actions: use and equip in one group, then unload, repair, scrap, delete
        var actions = SharedUiFactory.Rect(rt, "Actions", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-32, 164));
        // The two rows are 76 high and pinned to the top and bottom of the 164 high block, which
        // leaves 12 between them. Use and equip share one parent so that they can be shown or
        // hidden together.
        var useEquip = SharedUiFactory.Rect(actions, "UseEquip", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 76));
        inv.UseEquipGroup = useEquip.gameObject;
        // Use and equip are created without a click handler, unlike the row below, whose buttons
        // call methods of inv directly.
        inv.ButtonUse = ActionButton(useEquip, "Use", 0, InventoryController.UseText, primary: true, null);
        inv.ButtonEquip = ActionButton(useEquip, "Equip", 1, InventoryController.EquipText, primary: true, null);
        var more = SharedUiFactory.Rect(actions, "More", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.zero, new Vector2(0, 76));
        var layout = more.gameObject.AddComponent<HorizontalLayout>();
        layout.spacing = 8f;
        // Here, in contrast to the filter bars, the layout sets the widths, so that the visible
        // buttons share the row. With all four shown, 344 less three gaps of 8 leaves 80 for each;
        // when one is hidden the others widen.
        layout.controlChildWidth = true;
        layout.childForceExpandWidth = true;
        inv.ButtonUnload = RowButton(more, "Unload", "UNLOAD", inv.UnloadItem);
        inv.ButtonRepair = RowButton(more, "Repair", "REPAIR", inv.RepairItem);
        inv.ButtonScrap = RowButton(more, "Scrap", "SCRAP", inv.ScrapItem);
        inv.ButtonDelete = RowButton(more, "Delete", "DELETE", inv.DeleteItem);

        // In spite of its name, this component serves as the item description: it receives the
        // icon, labels and actions made above and becomes inv.ItemManager.
        var panelComponent = rt.gameObject.AddComponent<NotificationManager>();
        panelComponent.canvasGroup = group;
        panelComponent.iconObj = icon;
        panelComponent.titleObj = title;
        panelComponent.subtitleObj = subTitle;
        panelComponent.descriptionObj = description;
        panelComponent.ActionsContainer = actions.gameObject;
        panelComponent.color = new Color(1f, 1f, 1f, 0f);
        // The panel starts hidden in three ways that agree: a group alpha of 0, IsVisible false
        // and an inactive object. Change them together.
        var controller = rt.gameObject.AddComponent<UIElementController>();
        controller.IsVisible = false;
        rt.gameObject.SetActive(false);
        inv.ItemManager = panelComponent;
    }

    /// <summary>
    /// Places a button in the left half (column 0) or right half (column 1) of its parent through
    /// the anchors. The width of -8 takes 4 off each side, so two neighbours stand 8 apart; a
    /// column above 1 would fall outside the parent.
    /// </summary>
    private static CaptionButton ActionButton(RectTransform parent, string name, int column, string caption, bool primary, Action? onClick)
    {
        var rt = SharedUiFactory.Rect(parent, name, new Vector2(column * 0.5f, 0), new Vector2(column * 0.5f + 0.5f, 1), new Vector2(0.5f, 0.5f),
            Vector2.zero, new Vector2(-8, 0));
        return SharedUiFactory.Button(rt, caption, primary, onClick);
    }

    private static CaptionButton RowButton(RectTransform parent, string name, string caption, Action onClick)
    {
        var rt = SharedUiFactory.Rect(parent, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(80, 72));
        // Lets the row's layout stretch the button; the width of 80 given above is just its
        // starting size.
        rt.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1f;
        var b = SharedUiFactory.Button(rt, caption, primary: false, onClick);
        if (b.label != null) b.label.fontSize = 20f;
        return b;
    }

    // ---- the container window ------------------------------------------------------------------------------------

    private static ContainerController ContainerWindow(RectTransform root, InventoryItemController cell, ItemClassDescriptionCollection? collection,
        ItemCategoryFilterButton categoryButton)
    {
        var panel = SharedUiFactory.Rect(root, "ContainerWindow", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(604, -48));
        SharedUiFactory.Panel(panel, UiStyle.Window);
        var window = panel.gameObject.AddComponent<ContainerController>();
        var titleRt = SharedUiFactory.Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -20), new Vector2(-48, 56));
        var title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.overflow = TextOverflow.Ellipsis;
        window.ContainerName = title;

        var bars = SharedUiFactory.Rect(panel, "Filters", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -92), new Vector2(556, 64));
        var barLayout = bars.gameObject.AddComponent<HorizontalLayout>();
        barLayout.spacing = 8f;
        barLayout.controlChildWidth = false;
        barLayout.controlChildHeight = false;
        // This window filters by class only: its bar gets no ItemPropertyFilterController, so
        // there are no throwable or favourite buttons here.
        var category = bars.gameObject.AddComponent<ItemCategoryController>();
        category.Container = bars;
        category.ButtonTemplate = categoryButton;
        category.itemClassDescriptionCollection = collection;
        window.ItemCategoryController = category;

        var listArea = SharedUiFactory.Rect(panel, "List", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -168), new Vector2(-48, -352));
        // The list begins 168 below the panel's top and stops 352 - 168 = 184 above its bottom.
        // The action bar ends at 24 + 136 = 160, which leaves a gap of 24.
        var (scroll, content) = ScrollGrid(listArea, ListColumns);
        window.ScrollView = scroll;
        window.Root = content;
        window.ContainerItemTemplate = cell;

        // the action bar
        var bar = SharedUiFactory.Rect(panel, "ActionBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-48, 136));
        var transfer = bar.gameObject.AddComponent<ContainerTransferController>();
        var actionRt = SharedUiFactory.Rect(bar, "Action", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -8), new Vector2(300, 76));
        var action = SharedUiFactory.Button(actionRt, ContainerTransferController.TakeAllText, primary: true, window.TakeAll);
        // The letter comes from the shipped key table's entry for HudButton.Loot; when there is
        // none, the button simply has no badge.
        var badge = HudKeyTable.Shipped.BadgeOf(HudButton.Loot);
        if (badge != null) HudLayout.Badge(actionRt, badge);
        // Two handles on one button: the wrapper with the caption, and the clickable Button inside
        // it.
        transfer.ButtonManager = action;
        transfer.ActionButton = action.button;
        // The action button ends at 8 + 300 = 308, so 332 leaves a gap of 24. The toggle's 220
        // then ends at 552, just inside the bar's 556.
        transfer.AutoLootToggle = Toggle(bar, "AutoLoot", "Auto loot", new Vector2(332, -20));
        var weightRt = SharedUiFactory.Rect(bar, "Weight", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(8, 0), new Vector2(-16, 40));
        transfer.Text = SharedUiFactory.Label(weightRt, "Text", "", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft);
        window.ContainerTransferController = transfer;
        panel.gameObject.SetActive(false);
        return window;
    }

    private static Toggle Toggle(RectTransform parent, string name, string caption, Vector2 position)
    {
        var rt = SharedUiFactory.Rect(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), position, new Vector2(220, 44));
        var hit = rt.gameObject.AddComponent<Image>();
        // An almost invisible image over the whole row gives the pointer something to hit, so the
        // caption and the space around the box react as well as the box.
        hit.color = new Color(0, 0, 0, 0.001f);
        var boxRt = SharedUiFactory.Rect(rt, "Box", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.zero, new Vector2(40, 40));
        var box = SharedUiFactory.Panel(boxRt, UiStyle.PanelRaised);
        box.raycastTarget = false;
        var checkRt = SharedUiFactory.Fill(boxRt, "Check", 9);
        var check = SharedUiFactory.Panel(checkRt, UiStyle.Accent);
        check.raycastTarget = false;
        var labelRt = SharedUiFactory.Rect(rt, "Label", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(-52, 0));
        SharedUiFactory.Label(labelRt, "Text", caption, UiStyle.SmallSize, UiStyle.Text, TextAnchor.MiddleLeft).wrap = false;
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        // The toggle shows and hides this graphic with its state, so the check mark needs no code
        // of its own.
        toggle.graphic = check;
        // Sets the starting state without raising the change event, so building the screen does
        // not look like a choice by the player.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    // ---- the barter panel ----------------------------------------------------------------------------------------

    private static TradeController Barter(RectTransform root, InventoryItemController cell)
    {
        var panel = SharedUiFactory.Rect(root, "Barter", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(1020, 0), new Vector2(264, -48));
        panel.gameObject.SetActive(false);
        SharedUiFactory.Panel(panel, UiStyle.Window);
        var trade = panel.gameObject.AddComponent<TradeController>();
        var titleRt = SharedUiFactory.Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-24, 56));
        trade.Title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleCenter);
        // Each column is given its left edge as a fraction of the panel, 0 and 0.5, and returns
        // the label for its value along with the list that holds its cells.
        trade.PlayerBufferText = Column(panel, "Offer", "Offer", 0f, out var offer);
        trade.ContainerBufferText = Column(panel, "Request", "Request", 0.5f, out var request);
        trade.PlayerRoot = offer;
        trade.ContainerRoot = request;
        trade.ContainerItemTemplate = cell;
        return trade;
    }

    /// <summary>
    /// Builds one half of the barter panel. Half of 264 less 12 is 120 wide, enough for a single
    /// cell of 100. Shifting the column down by 40 while shortening it by 120 leaves 100 free
    /// above, clear of the title that ends at 76, and 20 below.
    /// </summary>
    private static Label Column(RectTransform panel, string name, string caption, float left, out RectTransform list)
    {
        var col = SharedUiFactory.Rect(panel, name, new Vector2(left, 0), new Vector2(left + 0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(-12, -120));
        var captionRt = SharedUiFactory.Rect(col, "Caption", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 32));
        SharedUiFactory.Label(captionRt, "Text", caption, 22f, UiStyle.TextDim, TextAnchor.MiddleCenter).wrap = false;
        var valueRt = SharedUiFactory.Rect(col, "Value", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(0, 36));
        var value = SharedUiFactory.Label(valueRt, "Text", "", 24f, UiStyle.Text, TextAnchor.MiddleCenter, bold: true);
        value.wrap = false;
        // Begins under the caption and value, which take 32 + 36 = 68, and fills the rest of the
        // column. Unlike the lists made by ScrollGrid it does not scroll: on a canvas 1080 high it
        // is 832 high and holds seven cells, 7 * 100 + 6 * 8 = 748.
        list = SharedUiFactory.Rect(col, "Items", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(0, -80));
        var grid = list.gameObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(CellSize, CellSize);
        grid.spacing = new Vector2(CellGap, CellGap);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 1;
        grid.childAlignment = TextAnchor.UpperCenter;
        return value;
    }

    // ---- the transfer popup --------------------------------------------------------------------------------------

    private static ItemTransferController Popup(RectTransform root)
    {
        var host = SharedUiFactory.Fill(root, "Transfer");
        // The controller sits on a host that stays active, and only the child named Popup is
        // switched off, so the controller is not deactivated along with the window it shows.
        var transfer = host.gameObject.AddComponent<ItemTransferController>();
        var dim = SharedUiFactory.Fill(host, "Popup");
        dim.gameObject.AddComponent<CanvasGroup>();
        // The dimmer covers the whole canvas and takes the pointer, which keeps clicks from
        // reaching the screens behind the popup.
        SharedUiFactory.Panel(dim, UiStyle.Dimmer, rounded: false).raycastTarget = true;
        var rt = SharedUiFactory.Rect(dim, "Window", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(640, 320));
        SharedUiFactory.Panel(rt, UiStyle.Window);
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(28, -20), new Vector2(-56, 48));
        SharedUiFactory.Label(titleRt, "Text", "How many?", UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleLeft, bold: true);
        var countRt = SharedUiFactory.Rect(rt, "Count", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -20), new Vector2(160, 48));
        transfer.Text = SharedUiFactory.Label(countRt, "Text", "", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleRight, bold: true);

        var sliderRt = SharedUiFactory.Rect(rt, "Slider", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(-56, 48));
        var track = SharedUiFactory.Panel(sliderRt, UiStyle.PanelRaised);
        track.raycastTarget = true;
        var fillArea = SharedUiFactory.Fill(sliderRt, "Fill Area", 6);
        // Starts with no width of its own: the Slider moves the anchors of fill and handle as the
        // value changes. The fill area's inset of 6 keeps a rim of the track visible around it.
        var fill = SharedUiFactory.Rect(fillArea, "Fill", Vector2.zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        SharedUiFactory.Panel(fill, UiStyle.AccentDim).raycastTarget = false;
        var handleArea = SharedUiFactory.Fill(sliderRt, "Handle Area", 0);
        var handle = SharedUiFactory.Rect(handleArea, "Handle", Vector2.zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(28, 12));
        SharedUiFactory.Panel(handle, UiStyle.Accent).raycastTarget = false;
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        // The value stands for a number of items, so fractions must not occur.
        slider.wholeNumbers = true;
        // Fill and handle ignore the pointer, so the track receives the clicks and drags across
        // the slider's full width.
        slider.targetGraphic = track;
        transfer.Slider = slider;

        var suggestedRt = SharedUiFactory.Rect(rt, "Suggested", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(28, 28), new Vector2(180, 72));
        transfer.SuggestedButton = SharedUiFactory.Button(suggestedRt, "", primary: false);
        // The buttons are set from the window's edges: OK takes 28 + 180 from the right, and
        // another 16 of gap gives Cancel's 224. In the 640 wide window Suggested spans 28 to 208,
        // Cancel 236 to 416 and OK 432 to 612.
        var cancelRt = SharedUiFactory.Rect(rt, "Cancel", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-224, 28), new Vector2(180, 72));
        transfer.CancelButton = SharedUiFactory.Button(cancelRt, "Cancel", primary: false);
        var okRt = SharedUiFactory.Rect(rt, "Ok", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 28), new Vector2(180, 72));
        transfer.OkButton = SharedUiFactory.Button(okRt, "OK", primary: true);
        var controller = dim.gameObject.AddComponent<UIElementController>();
        controller.IsVisible = false;
        transfer.Popup = controller;
        dim.gameObject.SetActive(false);
        return transfer;
    }

    // ---- pieces --------------------------------------------------------------------------------------------------

    private static (ScrollRect, RectTransform) ScrollGrid(RectTransform area, int columns)
    {
        var bg = SharedUiFactory.Panel(area, new Color(0, 0, 0, 0.28f));
        // Lets the area react to the pointer between and below the cells too, not just on a cell.
        bg.raycastTarget = true;
        var viewport = SharedUiFactory.Fill(area, "Viewport", 4);
        viewport.gameObject.AddComponent<RectClip>();
        viewport.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.001f);
        var content = SharedUiFactory.Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 100));
        var grid = content.gameObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(CellSize, CellSize);
        grid.spacing = new Vector2(CellGap, CellGap);
        grid.padding = new RectOffset(8, 8, 8, 8);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = columns;
        // Replaces the starting height of 100 by what the rows need, which tells the ScrollRect
        // how far it can scroll. Twelve items in five columns make three rows: 3 * 100 + 2 * 8 +
        // 16 of padding = 332.
        content.gameObject.AddComponent<SizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        return (scroll, content);
    }

    /// <summary>
    /// Makes an empty single-line label measured from the parent's top left corner, so a position
    /// further down has a negative y. The caller sets the text on the returned label.
    /// </summary>
    private static Label Text(RectTransform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false)
    {
        var rt = SharedUiFactory.Rect(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), position, size);
        var label = SharedUiFactory.Label(rt, "Text", "", fontSize, color, TextAnchor.MiddleLeft, bold);
        label.wrap = false;
        return label;
    }

    /// <summary>The item cell (a template the screens copy): outline, ground, quality frame, selection, icon, count and marks.</summary>
    public static InventoryItemController Cell(RectTransform parent, string name)
    {
        var rt = SharedUiFactory.Rect(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(CellSize, CellSize));
        var c = rt.gameObject.AddComponent<InventoryItemController>();
        // Children draw in the order they are created here. The outline extends 3 beyond the cell
        // and lies under the opaque ground, so only a rim of it shows once it is enabled.
        var outlineRt = SharedUiFactory.Fill(rt, "Outline", -3);
        c.OutlineImage = SharedUiFactory.Panel(outlineRt, UiStyle.Accent);
        c.OutlineImage.raycastTarget = false;
        c.OutlineImage.enabled = false;
        var ground = SharedUiFactory.Fill(rt, "Background");
        c.Background = SharedUiFactory.Panel(ground, new Color(0.16f, 0.17f, 0.20f, 1f));
        // The ground is the surface that catches the pointer for the cell; the images laid over it
        // are set to let it through.
        c.Background.raycastTarget = true;
        c.Quality = SharedUiFactory.Panel(SharedUiFactory.Fill(rt, "Quality"), Color.white);
        c.Quality.raycastTarget = false;
        c.Quality.enabled = false;
        // Stays enabled, unlike the outline and quality frames, and starts fully transparent; the
        // two colours below are those for the selected and the normal state.
        c.Selection = SharedUiFactory.Panel(SharedUiFactory.Fill(rt, "Selection"), Clear);
        c.Selection.raycastTarget = false;
        c.ColorSelected = SelectedColor;
        c.ColorNormal = Clear;
        var iconRt = SharedUiFactory.Fill(rt, "Icon", 12);
        c.Image = iconRt.gameObject.AddComponent<Image>();
        c.Image.raycastTarget = false;
        c.Image.preserveAspect = true;
        c.Image.enabled = false;
        var countRt = SharedUiFactory.Rect(rt, "Count", new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-6, 2), new Vector2(-12, 30));
        c.Text = SharedUiFactory.Label(countRt, "Text", "", 24f, Color.white, TextAnchor.MiddleRight, bold: false);
        c.Text.wrap = false;
        var suffixRt = SharedUiFactory.Rect(rt, "Suffix", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(6, -2), new Vector2(-12, 28));
        c.Suffix = SharedUiFactory.Label(suffixRt, "Text", "", 22f, UiStyle.Accent, TextAnchor.MiddleLeft, bold: false);
        c.Suffix.wrap = false;
        // Shows the suffix literally, so characters that look like markup are not interpreted.
        c.Suffix.richText = false;
        c.UiTweenScale = rt.gameObject.AddComponent<ClickTween>();
        // Part of the cell itself, so the copies used in the container and barter lists and the
        // equipment slots carry the badge as well as the inventory list.
        ItemCellNewBadge.AddTo(rt.gameObject, rt, ViewedItemLists.Inventory);
        return c;
    }

    /// <summary>The item-class filter button (a template the filter bars copy).</summary>
    internal static ItemCategoryFilterButton CategoryButton(RectTransform parent)
    {
        var rt = SharedUiFactory.Rect(parent, "CategoryButton", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(FilterSize, FilterSize));
        var b = rt.gameObject.AddComponent<ItemCategoryFilterButton>();
        FilterButtonLook(rt, out b.Button, out b.Icon, out b.Border, out b.ActiveBorder, out b.UI_Tween);
        return b;
    }

    private static ItemPropertyFilterButton PropertyButton(RectTransform parent)
    {
        // The template has no predicate and no click handler yet; a copy gets both from
        // ItemPropertyFilterButton.Bind when the bar is rebuilt.
        var rt = SharedUiFactory.Rect(parent, "PropertyButton", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(FilterSize, FilterSize));
        var b = rt.gameObject.AddComponent<ItemPropertyFilterButton>();
        FilterButtonLook(rt, out b.Button, out b.Icon, out b.Border, out b.ActiveBorder, out b.UI_Tween);
        return b;
    }

    /// <summary>
    /// Gives both kinds of filter button the same look. The parts are returned through out
    /// parameters so that each caller can store them straight into the fields of its own component
    /// type.
    /// </summary>
    private static void FilterButtonLook(RectTransform rt, out Button? button, out Image? icon, out Image? border, out Sprite? activeBorder, out ClickTween? tween)
    {
        // Created before the ground and 3 larger on each side, so the ground covers its middle and
        // just the rim remains visible.
        var borderRt = SharedUiFactory.Fill(rt, "Border", -3);
        border = SharedUiFactory.Panel(borderRt, UiStyle.Accent);
        border.raycastTarget = false;
        activeBorder = UiStyle.Rounded;
        var ground = SharedUiFactory.Panel(SharedUiFactory.Fill(rt, "Ground"), UiStyle.PanelRaised);
        ground.raycastTarget = true;
        button = rt.gameObject.AddComponent<Button>();
        // The ground is the button's target graphic and the one part that takes the pointer;
        // border and icon let it through.
        button.targetGraphic = ground;
        var iconRt = SharedUiFactory.Fill(rt, "Icon", 10);
        icon = iconRt.gameObject.AddComponent<Image>();
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        tween = rt.gameObject.AddComponent<ClickTween>();
    }
}
