using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Tests.Characters;
using Game.Shell;
using Game.Tests.Records;

namespace Game.Tests.Combat;

/// <summary>
/// A weapon kind that records what the character asks of it: each fire (and, like a firearm, the animator's "Fire"
/// trigger and the trigger time) and each fire event.
/// </summary>
public class RecordingWeapon : WeaponControl
{
    public int Fired;
    public int FireStarts;
    public readonly List<int> Options = new();

    public override void Fire(bool targetOnly)
    {
        base.Fire(targetOnly);
        Fired++;
        lastFireTrigger = Time.time;
        if (Owner != null && Owner.Animator != null) Owner.Animator.SetTrigger("Fire");
    }

    public override void OnFireStart(int option)
    {
        base.OnFireStart(option);
        FireStarts++;
        Options.Add(option);
    }
}

/// <summary>The item kinds of the weapon tests, fresh for each fixture: a pistol on rounds, a blade, bare hands, a throwable, the rounds and a vest.</summary>
internal sealed class WeaponDefs
{
    private static string Id(int n) => $"00000000-0000-4000-8000-0000000e{n:x4}";

    public readonly Item Rounds = new() { id = Id(1), DisplayName = "Rounds", ItemClass = ItemClass.Ammo, EquipmentSlot = EquipmentSlot.Ammo, StackCount = 0, MaxDurability = 0 };

    public readonly Weapon Pistol;
    public readonly Weapon Blade;
    public readonly Weapon Hands;
    public readonly Weapon Bomb;

    public WeaponDefs()
    {
        Pistol = new()
        {
            id = Id(2), DisplayName = "Pistol", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Secondary_Weapon, StackCount = 1,
            RequireAmmo = true, Clip = 10, Ammo = { Rounds }, MaxDurability = 1,
            Config = new WeaponConfig { ShotDelay = 0.3f, ReloadTime = 1f, Range = new FloatRange(1, 25), RequiredAimingDirection = -2f },
        };
        Blade = new()
        {
            id = Id(3), DisplayName = "Blade", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Melee_Weapon, StackCount = 1, MaxDurability = 1,
            Config = new WeaponConfig { ShotDelay = 0.8f, Range = new FloatRange(0, 2) },
        };
        Hands = new()
        {
            id = Id(4), DisplayName = "Hands", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.None, StackCount = 1, MaxDurability = 0,
            Config = new WeaponConfig { CanGoMelee = true, Damage = new RangedFloat(2, 4), Range = new FloatRange(0, 1.5f) },
        };
        Bomb = new()
        {
            id = Id(5), DisplayName = "Bomb", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.RangedThrowable, StackCount = 5, MaxDurability = 0,
            Throwable = true, Config = new WeaponConfig { ConsumeItemPerAttack = 1, ShotDelay = 1f },
        };
    }

    public readonly Armor Vest = new() { id = Id(6), DisplayName = "Vest", ItemClass = ItemClass.Armor, EquipmentSlot = EquipmentSlot.Chest, StackCount = 1, MaxDurability = 1 };

    public TemplateBase[] All => new TemplateBase[] { Rounds, Pistol, Blade, Hands, Bomb, Vest };

    public static InventoryItem Stack(TemplateBase kind, int count, int charges = 0) => new() { Id = kind.id, Count = count, Charges = charges };
}

/// <summary>
/// A character (the player, or an NPC) carrying recording weapons for the test kinds (hands, pistol, blade, bomb) in a
/// headless level, with an inventory bound to given stacks and equipment.
/// </summary>
internal sealed class WeaponFixture : IDisposable
{
    public readonly CharacterFixture F;
    public readonly WeaponDefs Defs;
    private readonly TablesScope tables;
    public readonly CharacterControl C;
    public readonly RecordingWeapon Hands, Pistol, Blade, Bomb;
    public readonly List<InventoryItem> Items = new();
    public readonly CharacterEquipment Equipment = new();

    public WeaponFixture(bool player = true, int team = 0, Action<WeaponDefs>? configure = null)
    {
        F = new CharacterFixture();
        F.Level!.GameStatus = GameStatus.Playing;
        new GameObject("Collisions").AddComponent<CollisionManager>();
        Defs = new WeaponDefs();
        configure?.Invoke(Defs);
        tables = new TablesScope(Defs.All);
        RecordingWeapon? h = null, p = null, b = null, g = null;
        var template = player ? CharacterFixture.Player : CharacterFixture.Npc();
        template.UnarmedWeapon = Defs.Hands;
        C = F.Spawn(template, team, body =>
        {
            h = Add(body, Defs.Hands, 0, WeaponType.Melee);
            p = Add(body, Defs.Pistol, 1, WeaponType.Onehand);
            b = Add(body, Defs.Blade, 2, WeaponType.Melee);
            g = Add(body, Defs.Bomb, 3, WeaponType.Throwable);
        });
        (Hands, Pistol, Blade, Bomb) = (h!, p!, b!, g!);
        F.Step(); // the character starts (its template is applied) before its inventory is bound
    }

    private static RecordingWeapon Add(GameObject body, Weapon definition, int priority, WeaponType type)
    {
        var hand = body.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.RightHand)!.Find(HumanoidRig.WeaponHolderRight)!;
        var go = new GameObject(definition.DisplayName);
        go.transform.SetParent(hand, false);
        var w = go.AddComponent<RecordingWeapon>();
        w.weaponTemplate = definition;
        w.Priority = priority;
        w.WeaponType = type;
        return w;
    }

    /// <summary>Binds the stacks (equipping those of <paramref name="equip"/>), wires the inventory and steps a frame.</summary>
    public WeaponFixture Bind(params (InventoryItem Stack, bool Equip)[] stacks)
    {
        Items.Clear();
        foreach (var (stack, equip) in stacks)
        {
            Items.Add(stack);
            if (equip) Equipment[stack.Item!.EquipmentSlot] = stack;
        }
        C.Inventory!.Init(Items, Equipment, C);
        C.InitInventoryEvents();
        Step();
        return this;
    }

    /// <summary>The working stack of a kind, or none.</summary>
    public InventoryItem? Held(TemplateBase kind) => C.Inventory!.TryGetItemById(kind.id, out var s) ? s : null;

    /// <summary>Selects a slot and steps until the weapon change has been applied.</summary>
    public void Select(EquipmentSlot slot, int frames = 3)
    {
        C.CurrentWeaponSlot = (int)slot;
        Step(frames);
    }

    public void Step(int frames = 1) => F.Step(frames);

    /// <summary>Steps until game time has moved on by at least <paramref name="seconds"/>.</summary>
    public void Wait(float seconds) => F.Step((int)MathF.Ceiling(seconds / CharacterFixture.Frame) + 1);

    public void Dispose()
    {
        tables.Dispose();
        F.Dispose();
    }
}
