/*
 * Sets up the player that the item and crafting tests act on, with weapons in hand, item
 * definitions and captured output. The constructor's order matters: definitions are registered in
 * the tables before the character is spawned, and the inventory is emptied before a test adds to
 * it. Tests then use Give, Hurt and the step methods to arrange a state and let time pass.
 * RecordingBehavior is put behind the flare and the gadget, so a test can count which entry was
 * called instead of measuring an effect.
 */
using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Records;

namespace Game.Tests.Characters.Use;

/// <summary>A behaviour that counts its calls and answers as told.</summary>
internal sealed class RecordingBehavior : TemplateExecutionBaseBehavior
{
    public int Updates, Uses, InventoryUses, WorldMapUses;

    public override bool ExecuteOnUpdate(InventoryItem item, CharacterControl source) { Updates++; return true; }
    public override bool ExecuteOnUse(InventoryItem item, CharacterControl source, CharacterControl target) { Uses++; return true; }
    public override bool ExecuteOnUseInventoryWorldmap(InventoryItem item, CharacterControl source, CharacterControl target) { WorldMapUses++; return true; }
    public override bool ExecuteOnUseInventory(InventoryItem item, CharacterControl source, CharacterControl target) { InventoryUses++; return true; }
}

/// <summary>
/// The player in a playing level with the damage rules, holding bare hands, a vest and a pistol, a first-aid kit and
/// a food can used through utility weapons, bandages (first aid, 2 s), beans (food, 3 s, applied at the end) and a
/// flare whose weapon the player lacks; toasts and log lines captured.
/// </summary>
internal sealed class ItemUseFixture : IDisposable
{
    public readonly CharacterFixture F = new();
    private readonly TablesScope tables;
    public readonly ToastLog Toasts;
    public readonly CharacterControl C;
    public readonly UtilityWeaponControl KitWeapon, CanWeapon;
    public readonly DamageSystem Damage;

    /// <summary>
    /// The definitions are static and shared by all fixtures, and tests compare them by reference.
    /// A test that changed one would change it for the tests after it.
    /// </summary>
    public static Weapon Hands = new() { id = Id(1), DisplayName = "Hands", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.None, StackCount = 1 };
    public static Weapon Pistol = new() { id = Id(2), DisplayName = "Pistol", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Main_Weapon, StackCount = 1, RequireAmmo = true };
    public static Weapon Blade = new() { id = Id(3), DisplayName = "Blade", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Melee_Weapon, StackCount = 1 };
    public static Weapon Kit = new() { id = Id(4), DisplayName = "Kit", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.FirstAid, StackCount = 1, IsToolWeapon = true };
    public static Weapon Can = new() { id = Id(5), DisplayName = "Can", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.None, StackCount = 1, IsToolWeapon = true };
    public static Weapon Missing = new() { id = Id(6), DisplayName = "Missing", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.None, StackCount = 1, IsToolWeapon = true };
    public static Armor VestKind = new() { id = Id(7), DisplayName = "Vest", ItemClass = ItemClass.Armor, EquipmentSlot = EquipmentSlot.Chest, StackCount = 1 };
    public static Item Cloth = new() { id = Id(13), DisplayName = "Cloth", ItemClass = ItemClass.Resource, StackCount = 0, MaxDurability = 0 };
    public static Item ScrapMetal = new() { id = Id(14), DisplayName = "Scrap Metal", ItemClass = ItemClass.Resource, StackCount = 0, MaxDurability = 0 };
    public static Item Rounds = new() { id = Id(8), DisplayName = "Rounds", ItemClass = ItemClass.Ammo, EquipmentSlot = EquipmentSlot.Ammo, StackCount = 0, MaxDurability = 0 };

    /// <summary>
    /// The test ranges build on this: a bandage used at 50 health must end between 70 and 80.
    /// </summary>
    public readonly FirstAidBehavior FirstAid = new() { HealAmmount = new RangedFloat(20f, 30f) };
    public readonly FoodBehavior Food = new() { HealAmmount = new RangedFloat(5f, 5f) };
    public readonly RecordingBehavior Recorder = new();
    public readonly Item Bandage, Beans, Flare, Gadget;

    public ItemUseFixture()
    {
        F.Level!.GameStatus = GameStatus.Playing;
        Toasts = new ToastLog();
        new GameObject("Collisions").AddComponent<CollisionManager>();
        var damage = DamageSystem.Instance;
        // Reuses a damage system that is already there, since the code reaches it through a single
        // static Instance.
        Damage = damage != null ? damage : new GameObject("Damage").AddComponent<DamageSystem>();
        Bandage = Consumable(9, "Bandage", EquipmentSlot.FirstAid, Kit, 2f, FirstAid, ItemUseTrigger.Heal, atEnd: false, combat: true);
        Beans = Consumable(10, "Beans", EquipmentSlot.Food, Can, 3f, Food, ItemUseTrigger.Use, atEnd: true, combat: false);
        // Its weapon, Missing, has a definition but is not added to the body below, so using a
        // flare takes the path without a weapon.
        Flare = Consumable(11, "Flare", EquipmentSlot.Utility, Missing, 1f, Recorder, ItemUseTrigger.Use, atEnd: false, combat: true);
        // Shares the can with the beans but reports to the recorder, which makes a use applied at
        // the end countable.
        Gadget = Consumable(12, "Gadget", EquipmentSlot.CraftUtility, Can, 2f, Recorder, ItemUseTrigger.Use, atEnd: true, combat: false);
        // Inventory items refer to their kind by id, so a definition left out of this list could
        // not be found by the items given later.
        tables = new TablesScope(Hands, Pistol, Blade, Kit, Can, Missing, VestKind, Rounds, Cloth, ScrapMetal, Bandage, Beans, Flare, Gadget);

        var template = CharacterFixture.Player;
        // The template has to be complete before Spawn, which builds the character from it.
        template.UnarmedWeapon = Hands;
        template.CanUse = true;
        UtilityWeaponControl? kit = null, can = null;
        // The callback hangs the weapons on the body and hands the two utility weapons out through
        // the captured locals. It must have run by the time Spawn returns, because they are read
        // right after.
        C = F.Spawn(template, 0, body =>
        {
            Add<MeleeWeaponControl>(body, Hands, 0, WeaponType.Melee);
            Add<WeaponControl>(body, Pistol, 1, WeaponType.Onehand);
            Add<MeleeWeaponControl>(body, Blade, 2, WeaponType.Melee);
            kit = Add<UtilityWeaponControl>(body, Kit, 4, WeaponType.Utility);
            can = Add<UtilityWeaponControl>(body, Can, 5, WeaponType.Utility);
        });
        (KitWeapon, CanWeapon) = (kit!, can!);
        F.Step();
        // Starts from an empty list and fresh equipment, so a test counts just what it gives. The
        // events are set up after this, on the initialised inventory.
        C.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), C);
        C.InitInventoryEvents();
        F.Step(2);
        // A maximum of 100 makes health points and percentages the same number.
        C.StaticFields.BaseMaxHealth = C.MaxHealth = C.Health = 100f;
        OutOfCombat();
    }

    /// <summary>
    /// Writes the number as five hex digits, so Id(10) ends in 00000030000a. Numbers must be unique
    /// among the definitions, as lookups go by id.
    /// </summary>
    private static string Id(int n) => $"00000000-0000-4000-8000-0000003{n:x5}";

    private static Item Consumable(int n, string name, EquipmentSlot slot, Weapon weapon, float duration, TemplateExecutionBaseBehavior behaviour,
        ItemUseTrigger trigger, bool atEnd, bool combat) => new()
    {
        id = Id(n), DisplayName = name, ItemClass = ItemClass.Consumable, EquipmentSlot = slot, StackCount = 10, MaxDurability = 0,
        CanUseFromInventory = true, CanUseInCombat = combat, FireWeapon = true, Weapon = weapon, UseDuration = duration,
        UseTrigger = trigger, UseOption = CraftAnimation.Kneeling, UseAtEnd = atEnd, Behavior = behaviour,
    };

    private static T Add<T>(GameObject body, Weapon definition, int priority, WeaponType type) where T : WeaponControl, new()
    {
        // Weapons sit under the holder in the right hand. A rig without that bone or holder would
        // fail here at once.
        var hand = body.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.RightHand)!.Find(HumanoidRig.WeaponHolderRight)!;
        var go = new GameObject(definition.DisplayName);
        go.transform.SetParent(hand, false);
        var w = go.AddComponent<T>();
        w.weaponTemplate = definition;
        w.Priority = priority;
        w.WeaponType = type;
        return w;
    }

    /// <summary>
    /// Moves the last fight far into the past, so that rules about recent combat do not refuse a
    /// use at the start of a test.
    /// </summary>
    public void OutOfCombat() => C.Timings.lastHit = C.Timings.lastFire = C.Timings.lastDamageDone = C.Timings.lastAlert = -1000f;

    /// <summary>Gives the player <paramref name="count"/> of <paramref name="kind"/> as a stack of its own.</summary>
    public InventoryItem Give(TemplateBase kind, int count)
    {
        var stack = new InventoryItem { Id = kind.id, Count = count };
        C.Inventory!.Add(stack, count, false);
        // Returns the entry the inventory holds, the last one of this kind, so a test compares and
        // changes the object the character works with.
        return C.Inventory.Items.Last(i => i.Id == kind.id);
    }

    public Armor Vest() => ItemUseFixture.VestKind;

    /// <summary>
    /// Sums over the stacks of this kind, so splits do not matter.
    /// </summary>
    public int Held(TemplateBase kind) => C.Inventory!.GetTotalCount(kind.id);

    /// <summary>
    /// Sets health to this percentage of the maximum and does not subtract it: Hurt(20) leaves 20
    /// of 100.
    /// </summary>
    public void Hurt(float pct) => C.Health = C.MaxHealth * pct / 100f;

    public void Step(int frames = 1) => F.Step(frames);

    public void StepSeconds(float seconds) => F.Rt.StepSeconds(seconds, CharacterFixture.Frame);

    public void Dispose()
    {
        // Released in reverse order of creation, the tables before the character fixture they were
        // opened on top of.
        tables.Dispose();
        F.Dispose();
    }
}
