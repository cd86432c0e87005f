/*
 * Checks how a Lootable is offered, searched, emptied and closed, and what it tells the window,
 * the toasts and the looter. Each test builds its own Scene, places a Corpse or Chest or hangs a
 * Lootable on a character, then either calls a Lootable method such as UseEnd or OpenContainer
 * directly or steps frames until the use loop gets there. Results are read from the player's
 * inventory, the container window, the toast list and the loot's own state. Flags that steer a
 * rule have to be set before the call under test, and effects that arrive later need stepped time
 * before they are asserted.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Tests.Characters;
using Game.World;
using static Game.Tests.Characters.InventoryDefs;
using static Game.Tests.Loot.LootFixture;

namespace Game.Tests.World;

/// <summary>
/// Sharing a collection keeps xUnit from running these tests alongside others of the same
/// collection, such as MapEncounterTests. That matters because they use process-wide state: the
/// active scene, the clock and the navigation mesh.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class LootableTests
{
    /// <summary>A trigger fixture with a container window, a toast list and a player whose inventory is bound.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the fixture already exists when
        /// the body asks for Scenes.Active and spawns the player. Dispose hands all cleanup to it.
        /// </summary>
        public readonly TriggerFixture F = new();
        public readonly ContainerController Window;
        public readonly StatusNotificationsController Toasts;
        public readonly CharacterControl Player;
        public readonly HUDController Hud;

        public Scene()
        {
            Window = ContainerController.CreateIn(Scenes.Active);
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Engine.UI.Canvas>();
            Toasts = SharedUiFactory.CreateToastList(canvas.transform, 3);
            Hud = new GameObject("HUD").AddComponent<HUDController>();
            Player = F.Spawn(true, name: "Player");
            // Starts from an empty list and new equipment, so whatever Held counts later must have
            // come from loot.
            Player.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), Player);
            F.Characters.Step();
        }

        /// <summary>A raider with the items given (its inventory bound), dead unless told otherwise, carrying a lootable of <paramref name="loot"/>.</summary>
        public Lootable Corpse(LootTemplate? loot, bool dead = true, CharacterTemplate? kind = null, params InventoryItem[] carried)
        {
            // The owner stands one unit from the origin on x. Its inventory is bound before the
            // carried items go in, and the dead flag is set before the Lootable exists, so the
            // loot sees a finished owner from its first frame.
            var owner = F.Spawn(false, new Vector3(1, 0, 0), "Raider", kind ?? new CharacterTemplate { DisplayName = "Raider" });
            owner.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), owner);
            foreach (var item in carried) owner.Inventory.Add(item);
            owner.Flags.IsDead = dead;
            var go = new GameObject("Loot");
            // The object stays inactive while the collider and Lootable are added and Loot is
            // assigned. Activating it earlier would let the component come alive without its
            // template.
            go.SetActive(false);
            go.transform.SetParent(owner.transform, false);
            go.AddComponent<Engine.Physics.SphereCollider>().isTrigger = true;
            var l = go.AddComponent<Lootable>();
            l.Loot = loot;
            go.SetActive(true);
            F.Characters.Step();
            return l;
        }

        /// <summary>
        /// Loot is assigned before the extra setup runs, so a caller's setup can add flags or
        /// replace the template.
        /// </summary>
        public Lootable Chest(LootTemplate? loot, Action<Lootable>? setup = null)
            => F.Trigger<Lootable>(new Vector3(2, 0, 0), setup: l => { l.Loot = loot; setup?.Invoke(l); }, name: "Chest");

        /// <summary>
        /// Sums the counts of all stacks with the same id, so the result does not depend on how the
        /// items are split into stacks; with no match it is 0.
        /// </summary>
        public int Held(Item kind) => Player.Inventory!.Items.Where(i => i.Id == kind.id).Sum(i => i.Count);

        /// <summary>
        /// Reads only rows whose object is active, in list order, and strips the markup from their
        /// titles.
        /// </summary>
        public string ToastTitles => string.Join(",", Toasts.StatusNotifications!.notifications.Where(p => p.gameObject.activeSelf).Select(p => p.titleObj!.PlainText));

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Equal min and max leave the amount no range, so tests can compare with exactly 25.
    /// </summary>
    private static LootTemplate MoneyOnly() => Constant(Entry(Money, min: 25, max: 25));

    /// <summary>
    /// Writes to the profile that WithProfile supplies. Call it before UseEnd, which is where the
    /// tests expect the setting to take effect.
    /// </summary>
    private static void AutoLoot(Scene s, bool on)
    {
        var profile = s.F.Characters.WithProfile();
        profile.Settings.Gameplay.AutoLoot = on;
    }

    [Fact]
    public void A_corpse_with_only_money_gives_it_at_once_then_flashes_away_without_a_window()
    {
        using var s = new Scene();
        var corpse = s.Corpse(MoneyOnly());
        // No frame is stepped after this call, so the transfer, the closing and the deactivation
        // must all be complete when UseEnd returns.
        corpse.UseEnd(s.Player);
        Assert.Equal(25, s.Held(Money));
        Assert.False(s.Window.IsShown);
        Assert.True(corpse.IsClosed);
        Assert.False(corpse.gameObject.activeSelf);
        Assert.Empty(corpse.LootTable);
    }

    public static TheoryData<bool, bool, int, int, bool> TakingRules => new()
    {
        // auto-loot, a persistent chest (else a corpse), money then rifles held afterwards, whether the window opens
        { false, false, 25, 0, true },
        { true, false, 25, 1, false },
        { true, true, 0, 0, true },
        { false, true, 0, 0, true },
    };

    [Theory, MemberData(nameof(TakingRules))]
    public void Money_is_taken_at_once_everything_with_auto_loot_and_nothing_from_a_persistent_chest(bool auto, bool persistent, int money, int rifles, bool window)
    {
        using var s = new Scene();
        AutoLoot(s, auto);
        var loot = Constant(Entry(Money, min: 25, max: 25), Entry(Rifle));
        var target = persistent ? s.Chest(loot, l => l.IsPersistent = true) : s.Corpse(loot);
        target.UseEnd(s.Player);
        // One expected value is compared with both the container window and the HUD inventory,
        // because the two must open together or not at all.
        Assert.Equal((money, rifles, window, window), (s.Held(Money), s.Held(Rifle), s.Window.IsShown, s.Hud.IsInventoryOpen));
        // Of the two entries, a persistent chest keeps both. A corpse loses the money and keeps
        // the rifle, leaving 1, or loses both with auto-loot, leaving 0.
        Assert.Equal(persistent ? 2 : (auto ? 0 : 1), target.LootTable.Count);
    }

    [Fact]
    public void An_empty_container_still_opens_its_window_and_never_closes()
    {
        using var s = new Scene();
        var crate = s.Chest(Constant(), l => l.IsContainer = true);
        crate.UseEnd(s.Player);
        Assert.True(s.Window.IsShown);
        Assert.Equal("Container", s.Window.ContainerName!.text);
        // With IsContainer set, ending the contact must neither close the crate nor switch off its
        // collider, even though it holds nothing. Ordinary loot that is empty closes instead.
        crate.StopCollision();
        Assert.False(crate.IsClosed);
        Assert.True(crate.Collider!.enabled);
    }

    [Fact]
    public void A_second_search_shows_what_the_first_left()
    {
        using var s = new Scene();
        var crate = s.Chest(Constant(Entry(Rifle), Entry(Bandage, min: 3, max: 3)));
        crate.UseEnd(s.Player);
        s.F.Characters.Step();                                      // the list fills on the HUD's next frame
        // The bandages come first although the template names the rifle first, so the window does
        // not follow the template's order.
        Assert.Equal(new[] { "Bandage x3", "Rifle x1" }, s.Window.ListedItems().Select(i => i.Item!.DisplayName + " x" + i.Count));
        s.Window.TakeAll(null);
        s.F.StepSeconds(0.2f);                                      // an emptied loot closes a tenth of a second later
        Assert.True(crate.IsClosed);
        // GetItems is asked again after closing and must not refill the list from the template.
        Assert.Empty(crate.GetItems());
    }

    public static TheoryData<bool, int> HomeLoot => new()
    {
        // persistent, items left at home
        { false, 0 },
        { true, 1 },
    };

    [Theory, MemberData(nameof(HomeLoot))]
    public void Ordinary_loot_at_home_is_empty_and_closed_but_a_persistent_container_keeps_its_items(bool persistent, int items)
    {
        using var s = new Scene();
        // The level becomes a home before the chest is spawned, so the chest meets that location
        // from its first frame.
        s.F.Level.Location = new Location { LocationType = LocationType.Home };
        var chest = s.Chest(Constant(Entry(Rifle)), l => l.IsPersistent = persistent);
        Assert.Equal(items, chest.GetItems().Count);
        // Closed is the exact opposite of persistent here: the ordinary chest ends with 0 items
        // and closed, the persistent one with 1 item and open.
        Assert.Equal(!persistent, chest.IsClosed);
    }

    public static TheoryData<string, string> Names => new()
    {
        { "dead slave", "Ash (Raider) corpse" },
        { "living stranger", "Raider" },
        { "dead stranger", "Raider corpse" },
        { "crate", "Container" },
        { "named crate", "Ammo crate" },
    };

    /// <summary>
    /// The case text drives the setup: a text containing "crate" builds a chest, and otherwise the
    /// prefix "dead" decides whether the owner is dead. A new case must keep to these words.
    /// </summary>
    [Theory, MemberData(nameof(Names))]
    public void Display_names_come_from_the_owner_or_the_template(string what, string expected)
    {
        using var s = new Scene();
        Lootable l;
        if (what.Contains("crate")) l = s.Chest(new LootTemplate { DisplayName = what == "named crate" ? "Ammo crate" : "" });
        else
        {
            l = s.Corpse(MoneyOnly(), dead: what.StartsWith("dead"));
            if (what == "dead slave")
            {
                // The owner is changed after the corpse was built and stepped, so the display name
                // has to reflect the owner's present fields and not a name fixed at spawn.
                l.GetOwner()!.StaticFields.SlaveId = "s1";
                l.GetOwner()!.StaticFields.FirstName = "Ash";
            }
        }
        // The name may carry rich-text markup, so only its plain text is compared.
        Assert.Equal(expected, Engine.UI.RichText.PlainText(l.GetDisplayName()));
    }

    public static TheoryData<string, int, int, int, bool, int, int> Caps => new()
    {
        // kind, count, charges, MaxCount, lootable, count and charges that drop (-1: not dropped)
        { "rifle", 1, 30, 12, true, 1, 12 },
        { "rifle", 1, 30, 0, true, 1, 0 },
        { "rounds", 40, 0, 0, true, 40, 0 },
        { "rounds", 40, 0, 15, true, 15, 0 },
        { "rounds", 40, 0, 0, false, -1, -1 },
    };

    /// <summary>
    /// MaxCount limits different things by kind. A rifle with 30 charges and a cap of 12 drops with
    /// 12 charges, and with a cap of 0 it drops with none. For rounds the cap limits the stack, 40
    /// becoming 15, but a cap of 0 lets all 40 drop.
    /// </summary>
    [Theory, MemberData(nameof(Caps))]
    public void An_npc_stack_drops_within_its_cap_and_its_cap_is_spent(string kind, int count, int charges, int max, bool lootable, int dropped, int droppedCharges)
    {
        using var s = new Scene();
        var item = (kind == "rifle" ? Rifle : Rounds).ToNPCInventory(lootable, count);
        item.Charges = charges;
        item.MaxCount = max;
        // The template has no entries, so an item found in the list can only have come from the
        // owner's inventory.
        var corpse = s.Corpse(Constant(), carried: item);
        var list = corpse.GetItems();
        corpse.AppendInventoryLoot(list);
        var found = list.OfType<NPCInventoryItem>().SingleOrDefault();
        if (dropped < 0)
        {
            Assert.Null(found);
            return;
        }
        // The same instance must be in the list, so the trimming of count and charges is done on
        // the owner's item itself.
        Assert.Same(item, found);
        Assert.Equal((dropped, droppedCharges, 0), (found!.Count, found.Charges, found.MaxCount));
        // the owner's items are added once
        corpse.AppendInventoryLoot(list);
        Assert.Single(list);
    }

    public static TheoryData<ContainerMode, string, string, string> Filters => new()
    {
        // mode, the owner, expected hidden, expected read-only (the owner wears the vest and carries bandages and a badge that may not be looted)
        { ContainerMode.None, "stranger", "Badge", "" },
        { ContainerMode.Barter, "stranger", "Badge,Vest", "" },
        { ContainerMode.Barter, "own slave", "Badge", "Vest" },
        { ContainerMode.Steal, "stranger", "Badge,Vest", "" },
        { ContainerMode.Steal, "surrendering", "", "" },
    };

    [Theory, MemberData(nameof(Filters))]
    public void Each_mode_hides_or_locks_what_may_not_be_taken(ContainerMode mode, string who, string hidden, string readOnly)
    {
        using var s = new Scene();
        var owner = s.F.Characters.Spawn<InventoryTestOwner>(new CharacterTemplate { DisplayName = "Raider" }, name: "Raider");
        s.F.Characters.Step(2);
        owner.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), owner);
        var vest = Vest.ToInventory(1);
        var badge = Badge.ToInventory(1);
        // Marks this one badge as not lootable; the bandages stay takeable, which is why they
        // appear in none of the expected lists.
        badge.IsLootable = false;
        owner.Inventory.Add(vest);
        owner.Inventory.Add(Bandage.ToInventory(2));
        owner.Inventory.Add(badge);
        owner.Inventory.Equipment.EquipItem(vest, false);
        // the loot reads the character's own working values, not the test owner's stand-ins
        CharacterControl character = owner;
        // Both ownership signs are set together: an own slave gets a slave id and team 0, anyone
        // else team 1. Under Barter this moves the worn vest from hidden to read-only.
        if (who == "own slave") character.StaticFields.SlaveId = "s1";
        character.StaticFields.Team = who == "own slave" ? 0 : 1;
        owner.IsGivingUp = who == "surrendering";
        var go = new GameObject("Loot");
        go.transform.SetParent(owner.transform, false);
        var l = go.AddComponent<Lootable>();
        l.Loot = Constant();
        s.F.Characters.Step();

        l.OpenContainer(s.Player, mode);
        var c = s.Player.Fields.Container!;
        Assert.Equal(mode, c.ContainerMode);
        // Hidden names are sorted before comparing, so expectations must be written
        // alphabetically. Read-only names are compared in the container's own order, which works
        // while a case expects no more than one.
        Assert.Equal(hidden, string.Join(",", c.Except.Select(i => i.Item!.DisplayName).OrderBy(n => n)));
        Assert.Equal(readOnly, string.Join(",", c.ReadOnly.Select(i => i.Item!.DisplayName)));
        Assert.True(s.Window.IsShown);
    }

    public static TheoryData<int, string> Looters => new()
    {
        // the looter's team, the toasts it sees
        { 0, "Failed looting Raider corpse" },
        { 3, "" },
    };

    [Theory, MemberData(nameof(Looters))]
    public void A_theft_alarms_the_owners_team_and_each_team_that_attacked_it_and_only_the_players_team_is_told(int team, string toasts)
    {
        using var s = new Scene();
        var loot = Constant(Entry(Rifle));
        loot.TriggerSteal = true;
        loot.StealTriggerRange = 10f;
        loot.StealTriggerMinRange = 2f;
        var corpse = s.Corpse(loot);
        var owner = corpse.GetOwner()!;
        corpse.TriggerStealOwnerTeamOnly = true;
        owner.StaticFields.Team = 4;
        owner.Fields.AttackerTeams.Add(7);
        owner.Fields.AttackerTeams.Add(5);
        var looter = s.F.Characters.Spawn<InventoryTestOwner>(CharacterFixture.Player, name: "Looter");
        ((IInventoryOwner)looter).StaticFields.Team = team;
        looter.AggroDistanceModifier = 1.5f;
        s.F.Characters.Step(2);

        corpse.UseEnd(looter);
        // The range is the template's 10 times the looter's modifier of 1.5, giving 15, while the
        // minimum of 2 is not scaled. The owner's team 4 comes first, then 5 and 7, although 7 was
        // added before 5. Both looter teams raise the same crimes; only the toast differs.
        Assert.Equal(new[] { (15f, 2f, 4), (15f, 2f, 5), (15f, 2f, 7) }, looter.Crimes.Select(c => (c.Range, c.MinRange, c.Team)));
        Assert.All(looter.Crimes, c => Assert.Equal(0, c.Warnings));
        s.F.StepSeconds(0.5f);
        Assert.Equal(toasts, s.ToastTitles);
    }

    [Fact]
    public void Without_theft_flags_no_crime_is_raised_and_the_guard_team_is_used_otherwise()
    {
        using var s = new Scene();
        var looter = s.F.Characters.Spawn<InventoryTestOwner>(CharacterFixture.Player, name: "Looter");
        s.F.Characters.Step(2);
        var quiet = s.Chest(Constant(Entry(Rifle)));
        quiet.UseEnd(looter);
        Assert.Empty(looter.Crimes);

        var guarded = s.Chest(Constant(Entry(Rifle)), l => { l.TriggerSteal = true; l.Team = 6; });
        guarded.UseEnd(looter);
        // The quiet chest added nothing to the same looter's list, so the single entry belongs to
        // the guarded chest. No character owns that chest, and the crime carries its own Team.
        Assert.Equal(new[] { 6 }, looter.Crimes.Select(c => c.Team));
    }

    [Fact]
    public void Leaving_the_volume_drops_only_the_current_users_loot_use()
    {
        using var s = new Scene();
        var other = s.F.Spawn(false, new Vector3(3, 0, 0), "Other");
        var crate = s.Chest(Constant(Entry(Rifle)), l => l.AITrigger = true);
        s.Player.Flags.UseEvent = true;
        crate.UseTrigger(s.Player);
        Assert.Same(s.Player, crate.CurrentUser);
        Assert.Same(crate, s.Player.Fields.UsableObject);
        // UseTrigger consumes the use event as it takes the player on, so one press cannot start a
        // second use.
        Assert.False(s.Player.Flags.UseEvent);

        other.Flags.IsDead = true;
        // A character who is not the current user leaves first, and the player's use must survive
        // that. Only the player's own exit clears both sides of the link, and the rifle stays in
        // the crate.
        crate.OnExit(other);
        Assert.Same(s.Player, crate.CurrentUser);
        crate.OnExit(s.Player);
        Assert.Null(crate.CurrentUser);
        Assert.Null(s.Player.Fields.UsableObject);
        Assert.Single(crate.GetItems());
    }

    [Fact]
    public void A_started_use_ends_after_the_loot_time_and_gives_the_loot()
    {
        using var s = new Scene();
        var loot = MoneyOnly();
        loot.LootTime = 1f;
        var corpse = s.Corpse(loot);
        corpse.Offer(s.Player);
        Assert.Same(corpse, s.Player.Fields.PendingUsableObject);
        // The character's LootTime is a moment on the Time.time clock, unlike the template's
        // LootTime, which is a duration in seconds.
        Assert.True(s.Player.Fields.LootTime > Time.time);
        s.Player.Flags.UseEvent = true;
        s.F.Characters.Step();
        Assert.Same(s.Player, corpse.CurrentUser);
        s.F.StepSeconds(0.5f);
        Assert.Equal(0, s.Held(Money));
        // Half a second is short of the one-second loot time, so nothing is held yet. Another 0.6
        // brings the total to at least 1.1 seconds, after which the money arrives and the user is
        // released.
        s.F.StepSeconds(0.6f);
        Assert.Equal(25, s.Held(Money));
        Assert.Null(corpse.CurrentUser);
    }

    public static TheoryData<bool, float, bool> DistanceHints => new()
    {
        // a wall across the floor between them, the distance to the corpse, whether the loot button lights
        { false, 5f, true },
        { true, 5f, false },
        { false, 9f, false },
    };

    [Theory, MemberData(nameof(DistanceHints))]
    public void A_corpse_within_reach_on_the_navigation_mesh_lights_the_loot_button_from_afar_and_one_behind_a_wall_only_shows_its_hint(
        bool wall, float distance, bool offered)
    {
        using var s = new Scene();
        // The navigation mesh is global, so leftovers are removed before building and again in the
        // finally block, even when an assertion throws.
        Engine.Navigation.NavMesh.RemoveAllNavMeshData();
        try
        {
            var ground = new GameObject("Ground");
            var floor = new GameObject("Floor");
            floor.transform.SetParent(ground.transform, false);
            // With a height of 1 centred at -0.5 the walkable top lies at y 0. Along z the floor
            // runs from -10 to 20, so it reaches under the chest at 9 as well.
            floor.transform.position = new Vector3(0f, -0.5f, 5f);
            floor.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(20f, 1f, 30f);
            if (wall)
            {
                var block = new GameObject("Wall");
                block.transform.SetParent(ground.transform, false);
                // The wall is as wide as the floor and fills z 2.25 to 2.75, between the player at
                // 0 and the chest at 5, so no path leads around it.
                block.transform.position = new Vector3(0f, 1.5f, 2.5f);
                block.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(20f, 3f, 0.5f);
            }
            var settings = Engine.Navigation.NavMeshBuildSettings.Default;
            settings.agentRadius = 0.1f;
            // The mesh is built from the children of Ground, so floor and wall must be in place
            // before this.
            Engine.Navigation.NavMesh.AddNavMeshData(Engine.Navigation.NavMeshBuilder.Build(ground, settings));
            // The parent moves first; moving it last would carry the player away from the origin
            // again.
            s.Player.transform.parent!.position = Vector3.zero;
            s.Player.transform.position = Vector3.zero;
            s.F.StepSeconds(1.1f);   // past the first second, when a use hint may first be emitted
            // A radius of 0.5 keeps the player outside the trigger at either distance, so the
            // button can only light through the reach check and not through contact.
            var chest = s.F.Trigger<Lootable>(new Vector3(0, 0, distance), radius: 0.5f, setup: l => l.Loot = Constant(Entry(Rifle)), name: "Chest");
            s.F.Characters.Step(2);
            Assert.Equal(offered, ReferenceEquals(s.Player.Fields.PendingUsableObject, chest));
            // The hint appears at distance 5 with or without the wall, but not at 9; the wall
            // takes away only the offer.
            Assert.Equal(offered || wall, chest.HintTime > 0f);
        }
        finally
        {
            Engine.Navigation.NavMesh.RemoveAllNavMeshData();
        }
    }
}
