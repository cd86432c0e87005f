/*
 * Drives the real main scene into a repeatable view of the inventory, container or barter screen.
 * Three scene builders differ only in the Shot they pass to ItemScreensStep.Build, which adds a
 * PlayDemoPresser to get from the menu into play and an ItemScreensStep to do the rest. Its Update
 * is a frame-counted timeline: it fills the player's inventory, opens a screen one update later,
 * then selects or trades at set counts. The helpers find their container again through
 * p.Fields.Container and the windows through their Instance properties, so opening has to come
 * before selecting or trading.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The item screens in the main scene's Bunker (`--scene item-screens`): Play is pressed for you; once the player
/// stands in the level it holds its start items, ammunition stacks, food, a broken machete and a favourite, and the
/// inventory opens on the pistol. `item-screens-crate` then opens a crate (with a worn, read-only vest) as a
/// container beside it; `item-screens-barter` opens a trader's goods in barter with an offer and a request made.
/// </summary>
[SceneBuilder(Name)]
public sealed class ItemScreensScene : ISceneBuilder
{
    public const string Name = "item-screens";

    public void Build(Scene scene) => ItemScreensStep.Build(scene, ItemScreensStep.Shot.Inventory);
}

[SceneBuilder(Name)]
public sealed class ItemScreensCrateScene : ISceneBuilder
{
    public const string Name = "item-screens-crate";

    public void Build(Scene scene) => ItemScreensStep.Build(scene, ItemScreensStep.Shot.Crate);
}

[SceneBuilder(Name)]
public sealed class ItemScreensBarterScene : ISceneBuilder
{
    public const string Name = "item-screens-barter";

    public void Build(Scene scene) => ItemScreensStep.Build(scene, ItemScreensStep.Shot.Barter);
}

/// <summary>Fills the player's inventory once it plays, then opens the screen the shot asks for.</summary>
public sealed class ItemScreensStep : ScriptBehaviour
{
    public enum Shot { Inventory, Crate, Barter }

    /// <summary>
    /// Scrip's value is written with its full namespace because inside this class the plain name
    /// Item means the helper method below. Fill does not add the Pistol; it is looked up among what
    /// the player already holds.
    /// </summary>
    public const string Rounds = "133c1e51-70a3-439a-87ad-40fb37b2a03e", Beans = "48943d39-591d-4513-9655-6a6a10a59fb3",
        Bandages = "e93458d4-7165-4dc3-8717-c582a0f922ab", Machete = "6f675f68-97b8-4d1b-97ac-650513fc489c",
        Pistol = "4443b991-3945-4662-87ce-607424d969d3", Scrip = Game.Data.Item.MoneyId, Cloth = "3adff2c8-85e5-4d71-9180-57f068faa072",
        Scrap = "893267e4-34e8-4f17-ad6e-ba6f16aff152", Vest = "f3041bf1-240f-4b1f-bb45-455efce22909",
        Wraps = "4b0b78b2-7e6b-4232-81e4-9426a787af86", RifleRounds = "64183067-3873-4da6-92be-bff9fa8cbae8";

    public Shot Mode;
    /// <summary>
    /// Counts only updates in which the player has a weapon and CanUse is true, since the || chain
    /// in Update stops before the increment otherwise. It is not reset, so they need not be
    /// consecutive; the thirtieth lets Fill run.
    /// </summary>
    private int _playingFrames;
    /// <summary>
    /// 0 waits and fills, 1 opens the screen, 2 to 59 count updates, and at 60 Update has nothing
    /// more to do.
    /// </summary>
    private int _step;

    public static void Build(Scene scene, Shot mode)
    {
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>().LogName = "Item screens";
        new GameObject("ItemScreens").AddComponent<ItemScreensStep>().Mode = mode;
    }

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        var hud = HUDController.Instance;
        var screen = InventoryController.Instance;
        // While anything here is missing or the game is not Playing, the counts stand still too,
        // so an interruption delays the timeline and skips none of its steps.
        if (level == null || p == null || hud == null || screen == null || p.Inventory == null || level.GameStatus != GameStatus.Playing) return;
        if (_step == 0)
        {
            // the new character gets up from its revive first: the screens' buttons need it standing
            p.Health = p.MaxHealth;
            if (p.Weapon == null || !p.CanUse || ++_playingFrames < 30) return;
            Fill(p);
            _step = 1;
            return;
        }
        if (_step == 1)
        {
            _step = 2;
            if (Mode == Shot.Inventory) hud.IsInventoryOpen = true;
            else if (Mode == Shot.Crate) OpenCrate(p);
            else OpenBarter(p);
            return;
        }
        if (_step < 60)
        {
            // the list fills over a few frames; then the pistol (or the crate's vest) is selected; a barter makes its
            // offer, and its request a few frames later (the popup takes one OK a tenth of a second)
            ++_step;
            // _step is 2 after the opening update and is raised before these tests, so 40 falls 38
            // updates after the screen opened. The barter order matters: the request at 46 has to
            // precede the money at 52, which is meant to balance it. The six updates between
            // actions last 0.1 s at 60 frames a second.
            if (_step == 40 && Mode == Shot.Inventory) SelectPistol(p, screen);
            if (_step == 40 && Mode == Shot.Crate) SelectInWindow(p);
            if (_step == 40 && Mode == Shot.Barter) Offer(p, screen);
            if (_step == 46 && Mode == Shot.Barter) Request(p, screen);
            if (_step == 52 && Mode == Shot.Barter) OfferMoney(p, screen);
            if (_step == 59)
                Debug.Log($"Item screens: {Mode} shown; {screen.Cells.Count} cells listed, container {(ContainerController.Instance?.Cells.Count ?? 0)} cells");
        }
    }

    private static void Fill(CharacterControl p)
    {
        var inv = p.Inventory!;
        inv.Add(Item(Rounds, 42));
        inv.Add(Item(RifleRounds, 120));
        inv.Add(Item(Beans, 3));
        inv.Add(Item(Bandages, 2));
        inv.Add(Item(Scrip, 1250));
        inv.Add(Item(Cloth, 12));
        var machete = Item(Machete, 1);
        machete.Durability = 0f;
        inv.Add(machete);
        var wraps = Item(Wraps, 1);
        wraps.Favorite = 1;
        wraps.Quality = 2;
        inv.Add(wraps);
        // If the player holds no pistol, nothing is marked and the fill still completes.
        var pistol = inv.Items.Find(i => i.Id == Pistol);
        if (pistol != null)
        {
            pistol.Favorite = 1;
            pistol.Quality = 3;
        }
        Debug.Log($"Item screens: the player holds {inv.Items.Count} stacks");
    }

    private static InventoryItem Item(string id, int count) => new() { Id = id, Count = count };

    /// <summary>
    /// Cells are keyed by InstanceId, not by item id, so the stack is found in the inventory first
    /// and its cell second; if either is missing, nothing is selected.
    /// </summary>
    private static void SelectPistol(CharacterControl p, InventoryController screen)
    {
        var pistol = p.Inventory!.Items.Find(i => i.Id == Pistol);
        if (pistol != null && screen.Cells.TryGetValue(pistol.InstanceId, out var cell)) screen.OnItemSelected(cell);
    }

    /// <summary>
    /// The same vest object goes into the item list and into ReadOnly, which lets SelectInWindow
    /// find its cell later through ReadOnly[0]. PopulateContainer is not passed the container, so
    /// it is put on the player first.
    /// </summary>
    private static void OpenCrate(CharacterControl p)
    {
        var vest = Item(Vest, 1);
        vest.Durability = 0.4f;
        var items = new List<InventoryItem> { Item(Scrap, 8), Item(Beans, 2), Item(Rounds, 17), vest, Item(Cloth, 5) };
        var c = new Container(items, "Supply crate") { Hash = 4242, IsPersistent = true };
        c.ReadOnly.Add(vest);
        p.Fields.Container = c;
        var window = ContainerController.Instance!;
        window.PopulateContainer(false);
        HUDController.Instance!.IsInventoryOpen = true;
        window.Show();
    }

    private static void SelectInWindow(CharacterControl p)
    {
        var window = ContainerController.Instance!;
        var vest = p.Fields.Container!.ReadOnly[0];
        if (window.Cells.TryGetValue(vest.InstanceId, out var cell)) window.OnItemSelected(cell);
    }

    /// <summary>
    /// The trader stands two units in front of the player but with a fixed world yaw of 180
    /// degrees, whichever way the player faces. The trade panel comes last because it is populated
    /// from the window; without a TradeController the goods are still shown.
    /// </summary>
    private static void OpenBarter(CharacterControl p)
    {
        var kind = ContentDatabase.ById<CharacterTemplate>(CharactersDemoScene.RaiderKind);
        var trader = kind.Instantiate(p.transform.position + p.transform.forward * 2f, Quaternion.Euler(0f, 180f, 0f), 2)!;
        trader.name = "Trader";
        var goods = new List<InventoryItem> { Item(Bandages, 4), Item(Beans, 6), Item(Rounds, 60), Item(Vest, 1), Item(Scrap, 20) };
        var c = new Container(goods, "Trader Mags") { Hash = 77, Owner = trader, ContainerMode = ContainerMode.Barter };
        p.Fields.Container = c;
        var window = ContainerController.Instance!;
        window.PopulateContainer(false);
        HUDController.Instance!.IsInventoryOpen = true;
        window.Show();
        var trade = TradeController.Instance;
        if (trade != null) trade.PopulateContainer(window);
    }

    /// <summary>
    /// Offers 8 of the 12 cloth that Fill added. Inventory and container are passed in the same
    /// order as in Request; the fourth argument, true here and false there, marks the direction.
    /// The slider is set after Transfer and before OK, so that the click confirms 8.
    /// </summary>
    private static void Offer(CharacterControl p, InventoryController screen)
    {
        var popup = screen.ItemTransferController!;
        var cloth = p.Inventory!.Items.Find(i => i.Id == Cloth);
        if (cloth == null) return;
        popup.Transfer(cloth, p.Inventory, p.Fields.Container, true, ContainerMode.Barter, 0, null);
        popup.Slider!.value = 8;
        popup.ButtonOkClick();
    }

    // scrip balancing the request, through the popup's suggested button
    private static void OfferMoney(CharacterControl p, InventoryController screen)
    {
        // The slider takes SuggestedValue only after Transfer has set the popup up for the scrip
        // stack.
        var popup = screen.ItemTransferController!;
        var scrip = p.Inventory!.Items.Find(i => i.Id == Scrip);
        if (scrip == null) return;
        popup.Transfer(scrip, p.Inventory, p.Fields.Container, true, ContainerMode.Barter, 0, null);
        popup.Slider!.value = popup.SuggestedValue;
        popup.ButtonOkClick();
    }

    private static void Request(CharacterControl p, InventoryController screen)
    {
        var trade = TradeController.Instance!;
        var popup = screen.ItemTransferController!;
        var c = p.Fields.Container!;
        // Searched in the trader's goods, because the player holds bandages with the same id; 2 of
        // the trader's 4 are requested.
        var bandages = c.Items.Find(i => i.Id == Bandages);
        if (bandages != null)
        {
            popup.Transfer(bandages, p.Inventory!, c, false, ContainerMode.Barter, 0, null);
            popup.Slider!.value = 2;
            popup.ButtonOkClick();
        }
        // Logged even when no bandages were found, and before OfferMoney runs, so the scrip is not
        // yet part of the offer.
        Debug.Log($"Item screens: offer {trade.PlayerBufferText?.text}, request {trade.ContainerBufferText?.text}");
    }
}
