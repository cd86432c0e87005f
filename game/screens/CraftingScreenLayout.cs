/*
 * Assembles the crafting window's object tree and returns its controller, already wired. Build
 * makes an inactive canvas root, adds the controller, parks two cell templates under a hidden
 * holder, then lets each section builder create its part of the panel. The controller is the state
 * they share: each builder stores the widgets it makes in the controller's fields. After that,
 * control runs back through callbacks: tabs, count steps and START call the controller, while the
 * close button and text links look up the HUD when clicked. The root is activated last, once those
 * fields are filled.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;

namespace Game.Screens;

/// <summary>
/// Builds the crafting window in code on its own 1920 × 1080 canvas, in the item screens' style: the Craft, Repair
/// and Scrap tabs with the close button, the class filter bar, the recipe list on the left, the selected entry in the
/// middle (picture, name, status requirement, ingredient cells, the count buttons and field, the progress and START),
/// and the description panel on the right. The window starts hidden; the HUD's crafting flag shows it.
/// </summary>
public static class CraftingScreenLayout
{
    public const string CanvasName = "CraftingScreen";
    public const int SortingOrder = 200;
    public const string CloseText = "CLOSE";
    public const string BackText = "BACK";

    /// <summary>
    /// The height doubles as the list's row height (see List), so a change here moves the rows as
    /// well as resizing the cell.
    /// </summary>
    public static readonly Vector2 RecipeCellSize = new(608, 116);
    /// <summary>
    /// Sized for the ingredient grid: four cells and three gaps of 10 take 4 × 118 + 30 = 502 of
    /// the 592 units available, and two rows take 2 × 150 + 10 = 310 of 320.
    /// </summary>
    public static readonly Vector2 IngredientCellSize = new(118, 150);
    /// <summary>The count buttons' steps, left to right around the field.</summary>
    public static readonly int[] CountSteps = { -10, -1, 1, 10 };
    /// <summary>
    /// The index of a caption is the mode number its tab passes to SetUIMode, so the order must
    /// follow the modes. Each caption also names its tab's object.
    /// </summary>
    public static readonly string[] TabCaptions = { "CRAFT", "REPAIR", "SCRAP" };

    /// <summary>Builds the window in <paramref name="scene"/> and returns its controller.</summary>
    public static CraftingController Build(Scene scene)
    {
        // Created with a RectTransform from the start, because the cast of go.transform below
        // depends on it.
        var go = new GameObject(CanvasName, typeof(RectTransform));
        // Kept inactive while components are added and references filled in, so that nothing runs
        // against a half-wired controller; the last step of the method turns it on.
        go.SetActive(false);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();
        var root = (RectTransform)go.transform;
        var crafting = go.AddComponent<CraftingController>();
        // A missing recipe list leaves the field null instead of attempting the load, so the
        // window is still built without it.
        crafting.RecipeList = Content.Exists(CraftingRecipeList.ShippedPath) ? Content.Load<CraftingRecipeList>(CraftingRecipeList.ShippedPath) : null;

        var templates = SharedUiFactory.Fill(root, "Templates");
        // The holder must stay inactive. The templates are never bound to a window, and both cell
        // classes destroy their own object in their frame update when craftingController is null,
        // so active templates would delete themselves.
        templates.gameObject.SetActive(false);
        crafting.RecipeItemTemplate = RecipeCell(templates);
        crafting.IngridientsTemplate = IngredientCell(templates);

        // Centred on the 1920 × 1080 canvas, 1872 × 1032 leaves a margin of 24 on each side. The
        // section builders' offsets are measured from this panel's edges.
        var panel = SharedUiFactory.Rect(root, "Crafting", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1872, 1032));
        SharedUiFactory.Panel(panel, UiStyle.Window);
        crafting.Panel = panel.gameObject;
        Tabs(panel, crafting);
        Filters(panel, crafting);
        List(panel, crafting);
        Entry(panel, crafting);
        Description(panel, crafting);
        // Only the panel is hidden. The controller sits on the root, which becomes active below,
        // so it can keep running and show the panel later.
        panel.gameObject.SetActive(false);

        // The new object may have been created in another scene than the one asked for. It has no
        // parent, so it can be moved as a whole with everything built under it.
        if (scene != go.scene) Scenes.MoveGameObjectToScene(go, scene);
        go.SetActive(true);
        return crafting;
    }

    // the three tabs (one page per mode, in mode order) and the close button
    private static void Tabs(RectTransform panel, CraftingController crafting)
    {
        // The width is three steps of 252: each tab is 240 wide and followed by a gap of 12.
        var strip = SharedUiFactory.Rect(panel, "Tabs", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -24), new Vector2(756, 72));
        var tabs = strip.gameObject.AddComponent<TabControl>();
        tabs.DefaultColor = UiStyle.PanelRaised;
        tabs.SelectedColor = UiStyle.AccentDim;
        for (int i = 0; i < TabCaptions.Length; i++)
        {
            // A copy per pass is needed because a for loop's variable is shared by the lambdas
            // that capture it. Capturing i would make every tab call SetUIMode(3), the value left
            // when the loop ends.
            int mode = i;
            var rt = SharedUiFactory.Rect(strip, TabCaptions[i], new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(i * 252f, 0), new Vector2(240, 72));
            var button = SharedUiFactory.Button(rt, TabCaptions[i], primary: false, () => crafting.SetUIMode(mode));
            var page = rt.gameObject.AddComponent<TabPage>();
            page.Button = button.button;
            page.Image = rt.GetComponent<Image>();
            page.TweenScale = rt.GetComponent<ClickTween>();
            // Pages are added in loop order, so a page's index equals its mode number.
            tabs.Pages.Add(page);
        }
        crafting.TabControl = tabs;

        var closeRt = SharedUiFactory.Rect(panel, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -24), new Vector2(220, 72));
        // Closing clears the HUD's flag instead of hiding the panel here, which keeps that flag
        // the one source of whether the window is open. The HUD is looked up at click time;
        // without one the click does nothing.
        SharedUiFactory.Button(closeRt, CloseText, primary: false, static () =>
        {
            var hud = HUDController.Instance;
            if (hud != null) hud.IsCraftingOpen = false;
        });
        HudLayout.Badge(closeRt, "Esc");
    }

    /// <summary>
    /// The bar holds one hidden button as a template and hands it to the category controller
    /// together with the container and the class descriptions. If the descriptions are not in the
    /// content, the controller gets null and the bar is still built.
    /// </summary>
    private static void Filters(RectTransform panel, CraftingController crafting)
    {
        var bars = SharedUiFactory.Rect(panel, "Filters", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -112), new Vector2(640, 64));
        var layout = bars.gameObject.AddComponent<HorizontalLayout>();
        layout.spacing = 8f;
        // With both control flags off the layout only positions the buttons; they keep the width
        // and height they were built with.
        layout.controlChildWidth = false;
        layout.controlChildHeight = false;
        var category = bars.gameObject.AddComponent<ItemCategoryController>();
        category.Container = bars;
        category.ButtonTemplate = ItemScreensLayout.CategoryButton(bars);
        category.ButtonTemplate.gameObject.SetActive(false);
        category.itemClassDescriptionCollection = Content.Exists(ItemScreensLayout.ClassCollectionPath)
            ? Content.Load<ItemClassDescriptionCollection>(ItemScreensLayout.ClassCollectionPath) : null;
        crafting.ItemCategoryController = category;
    }

    // the recipe list: one column of recipe cells in a clipped scroll view
    private static void List(RectTransform panel, CraftingController crafting)
    {
        // Anchored to the panel's left edge and stretched over its height, so the size's y is
        // added to the panel's: 1032 - 228 = 804. Starting 196 below the top, the area ends 32
        // above the bottom. Entry and Description use the same pair of numbers, so the three
        // columns line up.
        var area = SharedUiFactory.Rect(panel, "List", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -196), new Vector2(640, -228));
        var bg = SharedUiFactory.Panel(area, new Color(0, 0, 0, 0.28f));
        bg.raycastTarget = true;
        var viewport = SharedUiFactory.Fill(area, "Viewport", 4);
        viewport.gameObject.AddComponent<RectClip>();
        viewport.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.001f);
        // the window places the rows itself and sizes the content to them
        var content = SharedUiFactory.Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 0));
        // Taken from the cell size so that rows and cells cannot drift apart. With the spacing of
        // 8, one row starts 116 + 8 = 124 after the previous one.
        crafting.ListRowHeight = RecipeCellSize.y;
        crafting.ListRowSpacing = 8f;
        crafting.ListPadding = 8f;
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        // The list scrolls vertically only, and Clamped stops it at the first and last row without
        // overshoot.
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        crafting.ScrollView = scroll;
        crafting.RecipeListContainer = content;
    }

    // the selected entry: picture, name and requirement, the ingredient cells, the progress, the count and START
    private static void Entry(RectTransform panel, CraftingController crafting)
    {
        // The middle column spans x 704 to 1344, which leaves 32 to the list (ending at 672) and
        // 32 to the description (starting at 1872 - 32 - 464 = 1376).
        var entry = SharedUiFactory.Rect(panel, "Entry", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(704, -196), new Vector2(640, -228));
        SharedUiFactory.Panel(entry, UiStyle.PanelRaised);

        var imageRt = SharedUiFactory.Rect(entry, "RecipeImage", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(152, 152));
        var image = imageRt.gameObject.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        crafting.RecipeImage = image;
        imageRt.gameObject.SetActive(false);

        var nameRt = SharedUiFactory.Rect(entry, "RecipeText", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(196, -28), new Vector2(-220, 88));
        crafting.RecipeText = SharedUiFactory.Label(nameRt, "Text", "", 34f, UiStyle.Accent, TextAnchor.UpperLeft);
        var statusRt = SharedUiFactory.Rect(entry, "StatusRequirements", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(196, -120), new Vector2(-220, 56));
        crafting.StatusRequirements = SharedUiFactory.Label(statusRt, "Text", "", 24f, UiStyle.Text, TextAnchor.UpperLeft);

        var captionRt = SharedUiFactory.Rect(entry, "NeedsCaption", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -196), new Vector2(-48, 32));
        SharedUiFactory.Label(captionRt, "Text", "Needs", 24f, UiStyle.TextDim, TextAnchor.MiddleLeft).wrap = false;
        var ingredients = SharedUiFactory.Rect(entry, "Ingredients", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -236), new Vector2(-48, 320));
        var grid = ingredients.gameObject.AddComponent<GridLayout>();
        grid.cellSize = IngredientCellSize;
        grid.spacing = new Vector2(10, 10);
        grid.constraint = GridConstraint.FixedColumnCount;
        // Four per row, so a fifth ingredient opens the second row.
        grid.constraintCount = 4;
        crafting.IngridientsContainer = ingredients;

        // the progress of the player's use, above the count
        var progress = SharedUiFactory.Rect(entry, "Progress", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(-48, 64));
        var descRt = SharedUiFactory.Rect(progress, "Description", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 36));
        crafting.ProgressBarDescription = SharedUiFactory.Label(descRt, "Text", "", 22f, UiStyle.Text, TextAnchor.MiddleLeft);
        crafting.ProgressBarDescription.wrap = false;
        var track = SharedUiFactory.Rect(progress, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.zero, new Vector2(0, 20));
        SharedUiFactory.Panel(track, new Color(0f, 0f, 0f, 0.55f), rounded: false);
        var fill = SharedUiFactory.Rect(track, "Fill", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        var fillImage = SharedUiFactory.Panel(fill, UiStyle.Accent, rounded: false);
        // Filled lets the bar draw a part of the image, so the fill's rectangle can stay stretched
        // over the whole track.
        fillImage.type = ImageType.Filled;
        var bar = progress.gameObject.AddComponent<ProgressBar>();
        bar.fillImage = fillImage;
        crafting.ProgressBar = bar;
        progress.gameObject.SetActive(false);

        // the count: -10 -1 [n] +1 +10
        var group = SharedUiFactory.Rect(entry, "Iterations", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(512, 64));
        // x is the left edge of the next control. The buttons land at 0 and 96, the field at 192,
        // the last buttons at 328 and 424; the last is 88 wide and ends at 512, exactly the
        // group's width.
        float x = 0f;
        for (int i = 0; i < CountSteps.Length; i++)
        {
            // The field goes in before the third button, between -1 and +1. The index, the group's
            // width and the length of CountSteps belong together, so change them as one.
            if (i == 2)
            {
                crafting.CraftNumberField = CountField(group, x);
                x += 136f;
            }
            int step = CountSteps[i];
            var rt = SharedUiFactory.Rect(group, "Step" + step, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(88, 64));
            // The step travels to CraftNumber on this component. The variable is declared inside
            // the loop, so each button's lambda keeps its own instance.
            var extra = rt.gameObject.AddComponent<UIExtraData>();
            extra.IntData = step;
            // Positive steps need an explicit plus sign, while negative ones already carry theirs:
            // 10 becomes "+10" and -10 stays "-10".
            var b = SharedUiFactory.Button(rt, step > 0 ? "+" + step : step.ToString(System.Globalization.CultureInfo.InvariantCulture), primary: false,
                () => crafting.CraftNumber(extra));
            if (b.label != null) b.label.fontSize = 26f;
            x += 96f;
        }
        crafting.CraftingIterationsGroup = group.gameObject;
        group.gameObject.SetActive(false);

        var startRt = SharedUiFactory.Rect(entry, "Start", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-48, 80));
        crafting.ButtonCraft = SharedUiFactory.Button(startRt, CraftingController.StartText, primary: true, crafting.Craft);
        HudLayout.Badge(startRt, "Enter");
        // Makes START the default button, matching the Enter badge on it. The button reference is
        // assumed to exist here; a null one would throw while the window is being built.
        crafting.ButtonCraft.button!.isDefault = true;
        startRt.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the number box at the given x and returns it without a listener; the caller stores it
    /// in the controller. Its width of 128 plus a gap of 8 is the 136 the caller advances by.
    /// </summary>
    private static InputField CountField(RectTransform group, float x)
    {
        var rt = SharedUiFactory.Rect(group, "Count", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(128, 64));
        var ground = SharedUiFactory.Panel(rt, new Color(0f, 0f, 0f, 0.45f));
        ground.raycastTarget = true;
        var text = SharedUiFactory.Label(rt, "Text", "", 30f, UiStyle.Text, TextAnchor.MiddleCenter, bold: true);
        text.wrap = false;
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = ground;
        field.textComponent = text;
        // The limit counts characters, not value: 9999 is the largest plain number that fits.
        field.characterLimit = 4;
        return field;
    }

    // the description panel of the selected entry or ingredient, read-only, with BACK after a followed link
    private static void Description(RectTransform panel, CraftingController crafting)
    {
        var rt = SharedUiFactory.Rect(panel, "Description", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -196), new Vector2(464, -228));
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        // Hidden in three ways that must agree: alpha 0 here, IsVisible false on the element
        // controller and the object inactive at the end of the method.
        group.alpha = 0f;
        SharedUiFactory.Panel(rt, UiStyle.PanelRaised);
        var iconRt = SharedUiFactory.Rect(rt, "Icon", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(80, 80));
        var icon = iconRt.gameObject.AddComponent<Image>();
        icon.enabled = false;
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(108, -18), new Vector2(-124, 44));
        var title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.overflow = TextOverflow.Ellipsis;
        var subRt = SharedUiFactory.Rect(rt, "SubTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(108, -62), new Vector2(-124, 32));
        var subTitle = SharedUiFactory.Label(subRt, "Text", "", 22f, UiStyle.TextDim, TextAnchor.MiddleLeft);
        // Stretched with the panel, the body is 804 - 222 = 582 high and starts 110 below the top,
        // so it ends 112 above the bottom. The BACK row reaches up to 16 + 72 = 88, so the two do
        // not overlap.
        var bodyRt = SharedUiFactory.Rect(rt, "Body", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(-32, -222));
        var description = SharedUiFactory.Label(bodyRt, "Text", "", 22f, UiStyle.Text, TextAnchor.UpperLeft);
        description.overflow = TextOverflow.Ellipsis;
        // The label must receive pointer hits, otherwise clicks on its links would not reach the
        // hyperlink component.
        description.raycastTarget = true;
        var links = description.gameObject.AddComponent<TextHyperlink>();
        links.Label = description;
        links.OnLinkClick.AddListener(static link =>
        {
            var hud = HUDController.Instance;
            if (hud != null) hud.OpenLink(link);
        });

        var backGroup = SharedUiFactory.Rect(rt, "ReadOnlyActions", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-32, 72));
        // No click action is passed here; the button is handed to the notification manager below
        // as its GoBackButton.
        var back = SharedUiFactory.Button(backGroup, BackText, primary: false);
        backGroup.gameObject.SetActive(false);

        var manager = rt.gameObject.AddComponent<NotificationManager>();
        manager.canvasGroup = group;
        manager.iconObj = icon;
        manager.titleObj = title;
        manager.subtitleObj = subTitle;
        manager.descriptionObj = description;
        manager.ActionsReadOnlyContainer = backGroup.gameObject;
        manager.GoBackButton = back.button;
        manager.color = new Color(1f, 1f, 1f, 0f);
        var controller = rt.gameObject.AddComponent<UIElementController>();
        controller.IsVisible = false;
        rt.gameObject.SetActive(false);
        crafting.ItemManager = manager;
    }

    /// <summary>The recipe cell (a template the list copies): its selection ground, the product's picture and the title.</summary>
    public static CraftingRecipeController RecipeCell(RectTransform parent)
    {
        var rt = SharedUiFactory.Rect(parent, "RecipeCell", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, RecipeCellSize);
        var cell = rt.gameObject.AddComponent<CraftingRecipeController>();
        var ground = SharedUiFactory.Fill(rt, "Background");
        // This alpha only holds until the cell's first LateUpdate, which overwrites it from
        // BackgroundAlpha.
        cell.Background = SharedUiFactory.Panel(ground, new Color(UiStyle.Accent.r, UiStyle.Accent.g, UiStyle.Accent.b, 20f / 255f));
        // The ground takes the pointer hits for the whole cell; the frame and picture above it are
        // switched off as targets so they do not intercept them.
        cell.Background.raycastTarget = true;
        // On a 0 to 255 scale, divided by 255 when applied: about 0.09 unselected and 0.43
        // selected. It replaces the class's default of 20 to 90.
        cell.BackgroundAlpha = new FloatRange(24f, 110f);
        var frameRt = SharedUiFactory.Rect(rt, "Frame", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(92, 92));
        SharedUiFactory.Panel(frameRt, new Color(0.16f, 0.17f, 0.20f, 1f)).raycastTarget = false;
        var imageRt = SharedUiFactory.Fill(frameRt, "Image", 8);
        cell.Image = imageRt.gameObject.AddComponent<Image>();
        cell.Image.preserveAspect = true;
        cell.Image.raycastTarget = false;
        // The title starts at 120, which is 16 past the picture frame (12 + 92), and ends 12
        // before the cell's right edge: 608 - 132 = 476 wide.
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(-132, -12));
        cell.Title = SharedUiFactory.Label(titleRt, "Text", "", 24f, UiStyle.Text, TextAnchor.MiddleLeft);
        cell.Title.overflow = TextOverflow.Ellipsis;
        return cell;
    }

    /// <summary>The ingredient cell (a template the panel copies): ground, outline, the kind's picture and the count.</summary>
    public static CraftingIngridientController IngredientCell(RectTransform parent)
    {
        var rt = SharedUiFactory.Rect(parent, "IngredientCell", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.zero, IngredientCellSize);
        var cell = rt.gameObject.AddComponent<CraftingIngridientController>();
        // The negative inset makes the border reach 3 units beyond the cell on each side. It is
        // created before the background, which covers all but that rim, so it reads as an outline.
        // Bind switches it off on each cell it sets up.
        var borderRt = SharedUiFactory.Fill(rt, "Border", -3);
        cell.Border = SharedUiFactory.Panel(borderRt, UiStyle.Accent);
        cell.Border.raycastTarget = false;
        // Set before the ground is created, because the ground takes its first colour from it.
        // From then on the cell's Update switches between the two colours by selection.
        cell.ColorNormal = new Color(0.16f, 0.17f, 0.20f, 1f);
        cell.ColorSelected = ItemScreensLayout.SelectedColor;
        var ground = SharedUiFactory.Fill(rt, "Background");
        cell.Background = SharedUiFactory.Panel(ground, cell.ColorNormal);
        cell.Background.raycastTarget = true;
        var imageRt = SharedUiFactory.Rect(rt, "Image", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(88, 88));
        cell.Image = imageRt.gameObject.AddComponent<Image>();
        cell.Image.preserveAspect = true;
        cell.Image.raycastTarget = false;
        // The tween sits on the picture's object, so a changed count pops the picture alone and
        // leaves the ground and number still.
        cell.ImageTweenScale = imageRt.gameObject.AddComponent<ClickTween>();
        // The number occupies 6 to 46 above the bottom edge; the picture ends at 150 - 10 - 88 =
        // 52, so they stay 6 apart.
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-8, 40));
        cell.Title = SharedUiFactory.Label(titleRt, "Text", "", 26f, UiStyle.Text, TextAnchor.MiddleCenter, bold: true);
        cell.Title.wrap = false;
        return cell;
    }
}
