using Game.Presentation;
using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Data;
using Game.Tests.Records;

namespace Game.Tests.Characters;

/// <summary>
/// A character the inventory and the steal rules can ask, recording the sounds it plays and the crimes it commits. It
/// re-implements the owner interface, so the inventory reaches these members instead of the character's own.
/// </summary>
public sealed class InventoryTestOwner : CharacterControl, IInventoryOwner
{
    /// <summary>
    /// Storage behind the ref-returning properties below, which need a field to point at.
    /// </summary>
    private UnitFields fields = UnitFields.Default;
    private UnitStaticFields staticFields = UnitStaticFields.Default;

    public readonly List<string> Sounds = new();
    public readonly List<(float Range, float MinRange, int Team, IReadOnlySet<Gender>? Genders, int Warnings)> Crimes = new();

    /// <summary>
    /// Hides the base member, so only code holding an InventoryTestOwner or IInventoryOwner sees
    /// this one; through a CharacterControl reference the base's own is reached. The same goes for
    /// the other members marked new.
    /// </summary>
    public new CharacterTemplate? CharacterTemplate { get; set; } = new() { CanUseInvenoryItems = true };
    /// <summary>
    /// Returned by ref, so a test assigning to a member of Fields changes the stored value and not
    /// a copy.
    /// </summary>
    public new ref UnitFields Fields => ref fields;
    public new ref UnitStaticFields StaticFields => ref staticFields;
    public new int CurrentWeaponSlot { get; set; }
    public new bool IsSneaking { get; set; }
    public new bool IsKnockedDown { get; set; }
    public new bool IsGivingUp { get; set; }
    public new bool IsFlashlightOn { get; set; }
    public new float AggroRange { get; set; } = 20f;
    public new float AggroDistanceModifier { get; set; } = 1f;

    /// <summary>
    /// An item without a use sound still adds an entry, an empty string, so the list counts the
    /// calls as well as naming the sounds.
    /// </summary>
    public new void PlayInventoryUseFX(Item item) => Sounds.Add(item.InventoryUseFX != null ? item.InventoryUseFX.name : "");

    /// <summary>
    /// Records the arguments and reports success whatever the range or team; nothing is searched
    /// for or warned.
    /// </summary>
    public new bool TriggerCrime(float range, float minRange, int team, IReadOnlySet<Gender>? genders, int warningCount)
    {
        Crimes.Add((range, minRange, team, genders, warningCount));
        return true;
    }
}

/// <summary>Item kinds with the stacking, deletion and slot rules the inventory tests need, named by what they show.</summary>
internal static class InventoryDefs
{
    /// <summary>
    /// Pads n to four hex digits, so Id(10) ends in 0000000d000a. The d before them keeps these ids
    /// apart from those CharacterFixture.Weapon makes.
    /// </summary>
    private static string Id(int n) => $"00000000-0000-4000-8000-0000000d{n:x4}";

    public static readonly Item Rounds = new() { id = Id(1), DisplayName = "Rounds", ItemClass = ItemClass.Ammo, EquipmentSlot = EquipmentSlot.Ammo, StackCount = 0, MaxDurability = 0, Weight = 0.01f };
    public static readonly Item Shells = new() { id = Id(2), DisplayName = "Shells", ItemClass = ItemClass.Ammo, EquipmentSlot = EquipmentSlot.Ammo, StackCount = 0, MaxDurability = 0 };
    public static readonly CraftingTemplate RepairKit = new() { id = Id(3), DisplayName = "Repair" };
    /// <summary>
    /// Must stay below Rounds, Shells and RepairKit: static fields are initialised in text order,
    /// so declared earlier it would take nulls for its ammo and recipe. Shells are listed before
    /// Rounds.
    /// </summary>
    public static readonly Weapon Rifle = new()
    {
        id = Id(4), DisplayName = "Rifle", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Main_Weapon, StackCount = 1, Weight = 3.5f,
        RequireAmmo = true, Clip = 10, Ammo = { Shells, Rounds }, RepairRecipe = RepairKit,
    };
    public static readonly Weapon Knife = new() { id = Id(5), DisplayName = "Knife", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Melee_Weapon, StackCount = 1, RepairRecipe = RepairKit, NonScrappable = true };
    /// <summary>
    /// A weapon by class that sits in the Head slot, so class and slot point different ways.
    /// </summary>
    public static readonly Weapon Club = new() { id = Id(6), DisplayName = "Club", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Head, StackCount = 1 };
    public static readonly Armor Vest = new() { id = Id(7), DisplayName = "Vest", ItemClass = ItemClass.Armor, EquipmentSlot = EquipmentSlot.Chest, StackCount = 1, Weight = 6f };
    public static readonly Item Bandage = new()
    {
        id = Id(8), DisplayName = "Bandage", ItemClass = ItemClass.Consumable, EquipmentSlot = EquipmentSlot.FirstAid, StackCount = 10,
        CanUseFromInventory = true, MaxDurability = 0, Weight = 0.25f, InventoryUseFX = new RandomAudioEvent { name = "BandageKitUse" },
    };
    public static readonly Item Beans = new() { id = Id(9), DisplayName = "Beans", ItemClass = ItemClass.Consumable, EquipmentSlot = EquipmentSlot.Food, StackCount = 20, MaxDurability = 0, CanUseFromInventory = true };
    public static readonly Item Torch = new() { id = Id(10), DisplayName = "Torch", ItemClass = ItemClass.Utility, EquipmentSlot = EquipmentSlot.Utility, StackCount = 1 };
    public static readonly Item Grenade = new() { id = Id(11), DisplayName = "Grenade", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.RangedThrowable, StackCount = 5, MaxDurability = 1 };
    public static readonly Item Scrap = new() { id = Id(12), DisplayName = "Scrap", ItemClass = ItemClass.Resource, StackCount = 0, MaxDurability = 0, Weight = 0.5f };
    public static readonly Item Badge = new() { id = Id(13), DisplayName = "Badge", ItemClass = ItemClass.Quest, StackCount = 5, Unique = true, MaxDurability = 0 };
    public static readonly Item Backpack = new() { id = Id(14), DisplayName = "Backpack", ItemClass = ItemClass.Quest, EquipmentSlot = EquipmentSlot.Back, StackCount = 1, Unique = true, NonDeletable = true, MaxDurability = 0 };
    /// <summary>
    /// Takes the game's own money id instead of one from Id, so lookups by Item.MoneyId find this
    /// kind.
    /// </summary>
    public static readonly Item Money = new() { id = Item.MoneyId, DisplayName = "Money", ItemClass = ItemClass.Money, StackCount = 0, NonDeletable = true, MaxDurability = 0 };
    public static readonly HairStyle Hair = new() { id = Id(15), DisplayName = "Hair" };

    /// <summary>An id no definition has.</summary>
    public static readonly string Ghost = Id(0xdead);

    /// <summary>
    /// The kinds the fixture registers and Named searches; a new kind must be added here too. Ghost
    /// is left out on purpose, to stay unknown.
    /// </summary>
    public static TemplateBase[] All => new TemplateBase[] { Rounds, Shells, RepairKit, Rifle, Knife, Club, Vest, Bandage, Beans, Torch, Grenade, Scrap, Badge, Backpack, Money, Hair };

    /// <summary>
    /// Count is taken as given and not held to the kind's StackCount, so a test can build an
    /// overfull stack.
    /// </summary>
    public static InventoryItem Stack(TemplateBase kind, int count) => new() { Id = kind.id, Count = count };

    /// <summary>
    /// Throws on an unknown or doubled name. The match is exact, and Parse cuts at spaces, so names
    /// must be one word.
    /// </summary>
    public static Item Named(string name) => All.OfType<Item>().Single(d => d.DisplayName == name);

    /// <summary>Stacks written as "Bandage 10, Scrap 3" (empty text: none).</summary>
    public static InventoryItem[] Parse(string stacks)
        => stacks.Length == 0
            ? Array.Empty<InventoryItem>()
            : stacks.Split(", ").Select(p => p.Split(' ')).Select(p => Stack(Named(p[0]), int.Parse(p[1]))).ToArray();
}

/// <summary>
/// A headless runtime with the test item kinds, one character holding an inventory beside it, and a log of every
/// inventory and equipment event in the order raised ("Add Bandage 3", "Gone Vest", "-Chest Vest", ...).
/// </summary>
internal sealed class InventoryFixture : IDisposable
{
    public readonly EngineRuntime Rt;
    public readonly InventoryTestOwner Owner;
    public readonly CharacterInventoryManager Inventory;

    /// <summary>The saved list the inventory is bound to.</summary>
    public readonly List<InventoryItem> Saved = new();

    public readonly List<string> Log = new();
    private readonly TablesScope tables;

    public InventoryFixture()
    {
        Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        tables = new TablesScope(InventoryDefs.All);
        var go = new GameObject("Character");
        Owner = go.AddComponent<InventoryTestOwner>();
        Inventory = go.AddComponent<CharacterInventoryManager>();
        var inv = Inventory;
        // Clear is logged bare, without stack or count.
        inv.Change.AddListener((s, e, n) => Log.Add(e == InventoryChangeEvent.Clear ? "Clear" : $"{e} {Label(s)} {n}"));
        inv.ItemStackFull.AddListener(s => Log.Add($"Full {Label(s)}"));
        inv.RemoveComplete.AddListener(s => Log.Add($"Gone {Label(s)}"));
        inv.Use.AddListener((s, _) => Log.Add($"Use {Label(s)}"));
        // The suffix appears only when the event's flag is true; the armour and utility lines
        // follow the same pattern.
        inv.EquipWeapon.AddListener((s, t, slot) => Log.Add($"EquipWeapon {Label(s)} {slot}{(t ? " toggle" : "")}"));
        inv.EquipArmor.AddListener((s, t, slot) => Log.Add($"EquipArmor {Label(s)} {slot}{(t ? " toggle" : "")}"));
        inv.EquipUtil.AddListener((s, t, slot) => Log.Add($"EquipUtil {Label(s)} {slot}{(t ? " toggle" : "")}"));
    }

    /// <summary>Binds the saved stacks (and the equipment, listened to from before the binding), syncs a frame and clears the log.</summary>
    public InventoryFixture Bind(CharacterEquipment? equipment, params InventoryItem[] saved)
    {
        // The order matters: events raised by the binding and the first frame are logged, then
        // wiped, so a test's log starts with its own actions.
        BindQuiet(equipment, saved);
        Step();
        Log.Clear();
        return this;
    }

    /// <summary>Binds without stepping or clearing the log.</summary>
    public void BindQuiet(CharacterEquipment? equipment, params InventoryItem[] saved)
    {
        // Listeners go on before Init, so equipment events raised during the binding are caught.
        // They are not taken off again: binding the same equipment twice logs its events twice.
        equipment ??= new CharacterEquipment();
        equipment.ItemAdded += (slot, s) => Log.Add($"+{slot} {Label(s)}");
        // The removed stack may be null, which Label could not take.
        equipment.ItemRemoved += (slot, s) => Log.Add($"-{slot} {(s == null ? "none" : Label(s))}");
        // Refilled, not replaced, so Saved stays the very list given to Init.
        Saved.Clear();
        Saved.AddRange(saved);
        Inventory.Init(Saved, equipment, Owner);
    }

    public InventoryFixture Bind(params InventoryItem[] saved) => Bind(null, saved);

    public void Step(int frames = 1) => Rt.StepFrames(frames);

    /// <summary>The working list in order, as "Bandage 10, Scrap 3".</summary>
    public string Stacks => Show(Inventory.Items);

    /// <summary>
    /// No stacks give an empty text. Parse reads the result back unless it holds a "?" label.
    /// </summary>
    public static string Show(IEnumerable<InventoryItem> stacks) => string.Join(", ", stacks.Select(s => $"{Label(s)} {s.Count}"));

    /// <summary>
    /// A stack whose kind is not found, or has an empty name, shows as "?" instead of failing
    /// inside an event listener.
    /// </summary>
    public static string Label(InventoryItem s) => s.Item?.DisplayName is { Length: > 0 } name ? name : "?";

    public void Dispose()
    {
        // Undone in reverse of the constructor: the item tables first, then the runtime.
        tables.Dispose();
        Rt.Dispose();
    }
}
