using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Tests.Combat;
using Game.World;

namespace Game.Tests.Screens;

/// <summary>
/// The item screens' fixture with the crafting window built beside them, listing four recipes: bandages from 2 cloth,
/// a sign made with a hammer as its only tool, a stove that needs a bench standing in the level and the "Steady"
/// effect, and a built wall. The pistol and the vest have repair recipes (the vest's cloth cannot be scrapped back).
/// </summary>
internal sealed class CraftingScreenFixture : IDisposable
{
    public readonly ItemScreensFixture I;
    public readonly CraftingController Crafting;

    private static string Id(int n) => $"00000000-0000-4000-8000-0000000d{n:x4}";
    public readonly Item Scrap = new() { id = Id(1), DisplayName = "Scrap", ItemClass = ItemClass.Resource, StackCount = 0, MaxDurability = 0 };
    public readonly Item Bandage = new() { id = Id(2), DisplayName = "Bandage", ItemClass = ItemClass.Consumable, StackCount = 10, MaxDurability = 0, Quantity = 1 };
    public readonly Item Hammer = new() { id = Id(3), DisplayName = "Hammer", ItemClass = ItemClass.Utility, StackCount = 1, MaxDurability = 0 };
    public readonly Item Bench = new() { id = Id(4), DisplayName = "Bench", ItemClass = ItemClass.Created_Item, StackCount = 1, MaxDurability = 0, Lootable = false };
    public readonly Item Sign = new() { id = Id(5), DisplayName = "Sign", ItemClass = ItemClass.Consumable, StackCount = 5, MaxDurability = 0, Quantity = 2 };
    public readonly Item Stove = new() { id = Id(6), DisplayName = "Stove", ItemClass = ItemClass.Consumable, StackCount = 1, MaxDurability = 0 };
    public readonly Item Wall = new() { id = Id(7), DisplayName = "Wall", ItemClass = ItemClass.Created_Item, StackCount = 1, MaxDurability = 0 };
    public readonly CharacterStatusEffect Steady = new() { id = Id(8), DisplayName = "Steady" };
    public readonly CraftingTemplate Bandages, Signs, Stoves, Walls, PistolRepair, VestRepair;

    public CraftingScreenFixture()
    {
        I = new ItemScreensFixture();
        Bandages = new CraftingTemplate
        {
            id = Id(20), DisplayName = "Bandages", CraftingTime = 2f, Product = Bandage, RecipeType = RecipeType.Product,
            Ingridients = { new CraftingIngridient { Item = I.Cloth, Count = 2 } },
        };
        Signs = new CraftingTemplate { id = Id(21), DisplayName = "Signs", CraftingTime = 1f, Product = Sign, Requires = { Hammer } };
        Stoves = new CraftingTemplate
        {
            id = Id(22), DisplayName = "Stoves", CraftingTime = 4f, Product = Stove, RequiresPersistenObject = Bench, StatusEffect = Steady,
            Requires = { Hammer }, Ingridients = { new CraftingIngridient { Item = Scrap, Count = 3 } },
        };
        Walls = new CraftingTemplate { id = Id(23), DisplayName = "Walls", CraftingTime = 2f, Product = Wall, Ingridients = { new CraftingIngridient { Item = Scrap, Count = 1 } } };
        PistolRepair = new CraftingTemplate
        {
            id = Id(24), DisplayName = "Pistol repair", CraftingTime = 20f, RecipeType = RecipeType.Repair,
            Ingridients = { new CraftingIngridient { Item = Scrap, Count = 4 } },
        };
        VestRepair = new CraftingTemplate
        {
            id = Id(25), DisplayName = "Vest repair", CraftingTime = 8f, RecipeType = RecipeType.Repair,
            Ingridients = { new CraftingIngridient { Item = Scrap, Count = 2 }, new CraftingIngridient { Item = I.Cloth, Count = 2, NonScrapable = true } },
        };
        Defs.Pistol.RepairRecipe = PistolRepair;
        Defs.Vest.RepairRecipe = VestRepair;
        var tables = new GameTables();
        tables.TemplateData.Init(Defs.All.Concat(new TemplateBase[] { I.Scrip, I.Beans, I.Idol, I.Cloth, Scrap, Bandage, Hammer, Bench, Sign, Stove, Wall }).ToArray());
        tables.TemplateData.Build();
        GameTables.Current = tables;
        Crafting = CraftingScreenLayout.Build(Scenes.Active);
        Crafting.RecipeList = new CraftingRecipeList { CraftingTemplates = { Bandages, Signs, Stoves, Walls } };
        Step(2);
    }

    public EngineRuntime Rt => I.Rt;
    public CharacterControl Player => I.Player;
    public WeaponDefs Defs => I.Defs;
    public HUDController Hud => I.H.Hud;
    public List<string> Sounds => I.Sounds;

    /// <summary>The player's pistol stack (equipped).</summary>
    public InventoryItem Pistol => Player.Inventory!.Items.First(i => i.Id == Defs.Pistol.id);

    public void Step(int frames = 1) => I.Step(frames);

    /// <summary>Opens the window with the HUD's flag (no request) and lets its list fill.</summary>
    public void Open(CraftingUIMode mode = CraftingUIMode.Craft, int frames = 3)
    {
        Hud.IsCraftingOpen = true;
        Crafting.SetUIMode((int)mode);
        Step(frames);
    }

    public void Close()
    {
        Hud.IsCraftingOpen = false;
        Step(2);
    }

    public InventoryItem Give(TemplateBase kind, int count = 1, Action<InventoryItem>? setup = null) => I.Give(kind, count, setup);

    /// <summary>The list's cells in order.</summary>
    public List<CraftingRecipeController> Cells => Crafting.Cells.ToList();

    /// <summary>The list's cell of <paramref name="product"/> (Craft) or of the stack <paramref name="item"/> (Repair, Scrap).</summary>
    public CraftingRecipeController Cell(Item? product = null, InventoryItem? item = null)
        => Cells.First(c => item != null ? ReferenceEquals(c.InventoryItem, item) : ReferenceEquals(c.Item, product));

    /// <summary>Selects a cell with one click and lets the window see it.</summary>
    public void Select(CraftingRecipeController cell)
    {
        Rt.Ui.Click(cell.gameObject);
        Step();
    }

    /// <summary>The panel's ingredient cells as (kind, count, title as plain text).</summary>
    public List<(string Kind, int Count, string Title)> Panel()
        => Crafting.CurrentIngridiens.Select(c => (c.Item!.DisplayName, c.Count, c.Title!.PlainText)).ToList();

    /// <summary>A bench standing in the level (what a recipe needing one looks for).</summary>
    public PersistentGameObject PlaceBench()
    {
        var go = new GameObject("Bench");
        var bench = go.AddComponent<PersistentGameObject>();
        bench.Template = Bench;
        return bench;
    }

    public bool StartShown => Crafting.ButtonCraft!.gameObject.activeInHierarchy;

    public void Dispose() => I.Dispose();
}
