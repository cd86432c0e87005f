/*
 * Checks a usable item held through the weapon slot: drawing it puts the current weapon in a
 * stash, and aborting gives that weapon back. Each test builds a Kit, which spawns a player with
 * recording weapons and the first-aid kit and fills the inventory. The test then draws the kit and
 * presses Fire or aborts. Results are read from the stash fields, the animator parameters and the
 * weapon now in hand.
 */
using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Characters;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Combat;

[Collection(RuntimeCollection.Name)]
public class UtilityWeaponTests
{
    // The player with bare hands, the pistol and the blade (recording kinds) and a first-aid kit used through the weapon slot.
    private sealed class Kit : IDisposable
    {
        public readonly CharacterFixture F = new();
        public readonly WeaponDefs Defs = new();
        private readonly Game.Tests.Records.TablesScope tables;
        public readonly Weapon KitKind;
        public readonly CharacterControl C;
        public readonly UtilityWeaponControl Use;
        public readonly RecordingWeapon Hands, Pistol, Blade;
        public readonly CharacterEquipment Equipment = new();

        public Kit()
        {
            F.Level!.GameStatus = GameStatus.Playing;
            new GameObject("Collisions").AddComponent<CollisionManager>();
            KitKind = new Weapon
            {
                id = "00000000-0000-4000-8000-0000000e3711", DisplayName = "First-aid kit", ItemClass = ItemClass.Weapon,
                EquipmentSlot = EquipmentSlot.FirstAid, StackCount = 3, MaxDurability = 0,
            };
            var all = Defs.All.Append(KitKind).ToArray();
            // The definitions are put into the tables before the player is spawned and the stacks
            // are made, as the stacks look up their Item further down.
            tables = new Game.Tests.Records.TablesScope(all);
            var template = CharacterFixture.Player;
            template.UnarmedWeapon = Defs.Hands;
            // Readonly fields cannot be assigned inside a lambda, so the callback fills locals
            // that are copied to the fields afterwards. This relies on Spawn running the callback
            // before it returns.
            RecordingWeapon? h = null, p = null, b = null;
            UtilityWeaponControl? u = null;
            C = F.Spawn(template, 0, body =>
            {
                h = Add<RecordingWeapon>(body, Defs.Hands, 0, WeaponType.Melee);
                p = Add<RecordingWeapon>(body, Defs.Pistol, 1, WeaponType.Onehand);
                b = Add<RecordingWeapon>(body, Defs.Blade, 2, WeaponType.Melee);
                u = Add<UtilityWeaponControl>(body, KitKind, 4, WeaponType.Utility);
            });
            (Hands, Pistol, Blade, Use) = (h!, p!, b!, u!);
            F.Step();
            var items = new List<InventoryItem> { Stack(Defs.Pistol, 1, 5), Stack(Defs.Blade, 1), Stack(KitKind, 2) };
            // Each stack goes into the slot its own definition names, so the equipment and the
            // item list passed to Init describe the same stacks.
            foreach (var s in items) Equipment[s.Item!.EquipmentSlot] = s;
            C.Inventory!.Init(items, Equipment, C);
            C.InitInventoryEvents();
            F.Step();
        }

        /// <summary>
        /// Hangs the weapon under the holder of the right hand. The animator, the bone and the
        /// holder must exist on the body; the exclamation marks silence the compiler but do not
        /// check.
        /// </summary>
        private static T Add<T>(GameObject body, Weapon definition, int priority, WeaponType type) where T : WeaponControl, new()
        {
            var hand = body.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.RightHand)!.Find(HumanoidRig.WeaponHolderRight)!;
            var go = new GameObject(definition.DisplayName);
            go.transform.SetParent(hand, false);
            var w = go.AddComponent<T>();
            w.weaponTemplate = definition;
            w.Priority = priority;
            w.WeaponType = type;
            return w;
        }

        public void Select(EquipmentSlot slot)
        {
            C.CurrentWeaponSlot = (int)slot;
            // The slot change is given three frames to take effect before a test looks at the
            // weapon.
            F.Step(3);
        }

        // The kit drawn as the owner's use draws it: deactivated first, then activated.
        public void Draw()
        {
            Use.gameObject.SetActive(false);
            Use.OnActivate();
        }

        public void Dispose()
        {
            // Undone in reverse order: the tables were set up after the fixture and are released
            // before it.
            tables.Dispose();
            F.Dispose();
        }
    }

    [Fact]
    public void Drawing_the_kit_stashes_the_weapon_in_hand_and_a_second_press_aborts_with_switch_weapon_and_gives_it_back()
    {
        using var k = new Kit();
        k.Select(EquipmentSlot.Secondary_Weapon);
        Assert.Same(k.Pistol, k.C.Weapon);
        k.Draw();
        Assert.Same(k.Use, k.C.Weapon);
        Assert.Equal(Array.IndexOf(k.C.Weapons, k.Pistol), k.C.Fields.StashWeapon);
        Assert.Equal(WeaponType.Onehand, k.C.Fields.StashWeaponType);
        Assert.Equal((int)WeaponType.Utility, k.C.Animator!.GetInteger(CharacterControl.WeaponParameter));

        // The first press starts the use and sets IsFired, and the second finds it running and
        // aborts. As a press has happened, the abort sets the switch-weapon parameter, puts the
        // pistol back in hand and turns the kit's object off.
        k.Use.Fire(false);
        Assert.True(k.Use.IsFiring);
        Assert.True(k.Use.IsFired);
        k.Use.Fire(false);
        Assert.False(k.Use.IsFiring);
        Assert.True(k.C.Animator.GetBool(CharacterControl.SwitchWeaponParameter));
        Assert.Equal((int)WeaponType.Onehand, k.C.Animator.GetInteger(CharacterControl.WeaponParameter));
        Assert.Same(k.Pistol, k.C.Weapon);
        Assert.False(k.Use.gameObject.activeSelf);
    }

    [Fact]
    public void An_abort_before_any_press_sets_use_abort_instead()
    {
        using var k = new Kit();
        k.Draw();
        // No press came before, so the abort takes the other branch: use-abort is set and
        // switch-weapon stays off.
        k.Use.OnAbort();
        Assert.True(k.C.Animator!.GetBool(WeaponControl.UseAbortParameter));
        Assert.False(k.C.Animator.GetBool(CharacterControl.SwitchWeaponParameter));
    }

    [Fact]
    public void With_empty_hands_the_melee_weapon_is_stashed_and_a_stash_whose_item_left_its_slot_gives_the_bare_hands()
    {
        using var k = new Kit();
        k.C.Weapon = null;
        k.Draw();
        // With nothing in hand the stash holds the blade from the melee slot and not the bare
        // hands.
        Assert.Equal(Array.IndexOf(k.C.Weapons, k.Blade), k.C.Fields.StashWeapon);

        // Emptied after the stash was made, so the restore has to look at what the slot holds now;
        // the blade is no longer there and the bare hands come back with their own index.
        k.C.Inventory!.Equipment[EquipmentSlot.Melee_Weapon] = null;
        var (weapon, index) = k.Use.GetRestoredWeaponState();
        Assert.Same(k.Hands, weapon);
        Assert.Equal(Array.IndexOf(k.C.Weapons, k.Hands), index);
    }

    [Fact]
    public void A_press_while_the_owner_uses_something_else_ends_that_use_and_queues_one_shot()
    {
        using var k = new Kit();
        k.Draw();
        k.C.StaticFlags.CanUse = true;
        // Gives the owner another use in progress, which the press has to end before the kit can
        // be used.
        k.C.Fields.CraftingTemplate = new CraftingTemplate(); // crafting at a bench
        // Read after the drawing, so the count below covers the press alone.
        int calls = k.C.ClearUseCount.Calls;
        k.Use.Fire(false);
        Assert.False(k.Use.IsFiring);
        Assert.Equal(calls + 1, k.C.ClearUseCount.Calls);
        // The press does not start the use at once but is kept as one queued shot.
        Assert.Equal(1, k.C.Fields.ManualFireShots);
    }
}
