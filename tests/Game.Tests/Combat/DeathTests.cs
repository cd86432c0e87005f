/*
 * Exercises how a character dies, who gets credit for it, what becomes of the body, and how a dead
 * player or slave comes back. Each test builds its own CombatFixture, spawns characters into
 * numbered teams, causes a death through Damage.ApplyDamage or a direct Death call, and steps the
 * fixture wherever a timed effect or the team census has to run before the asserts. The later
 * tests go on from Death to CommitDeath, with Area and DeadPlayer preparing a world map whose
 * position is separate from the player's spot in the level.
 */
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Level;
using Game.World;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>Death through the damage rules, the body's timeline, kill credit, the revive and the end-of-round walk.</summary>
[Collection(RuntimeCollection.Name)]
public class DeathTests
{
    /// <summary>
    /// Kill counts are keyed by template id, so the tests look up KillsByCharacterTemplateId under
    /// this value.
    /// </summary>
    private const string RaiderId = "9e4f236e-0000-4000-8000-00000000aa01";

    /// <summary>
    /// Karma is what one kill adds to the killer's statistics, so a single credited raider leaves a
    /// fresh profile at -5 and a double credit would leave it at -10.
    /// </summary>
    private static CharacterTemplate Raider(CombatFixture f) { var k = Kind(f.Raiders, 50f, name: "Raider"); k.id = RaiderId; k.Karma = -5; return k; }

    /// <summary>
    /// The expected codes combine as flags: flameable 256 plus explosive 512 gives 768, while a hit
    /// with neither gives 1 rather than 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 256)]
    [InlineData(true, false, 512)]
    [InlineData(true, true, 768)]
    public void The_killing_hit_decides_the_death_kind(bool explosive, bool flameable, int expected)
    {
        using var f = new CombatFixture();
        var attacker = f.Spawn(Raider(f), 1, new Vector3(0f, 0f, 5f), 180f);
        var victim = f.Spawn(Kind(f.Survivors, 20f), 2);
        var hit = f.Hit(attacker, victim, 100f);
        hit.Explosive = explosive;
        hit.Flameable = flameable;
        f.Damage.ApplyDamage(hit);
        Assert.True(victim.IsDead);
        Assert.Equal(expected, victim.Fields.DeathType);
    }

    [Fact]
    public void Deaths_report_the_unit_or_the_players_slayer_by_display_name_and_null_without_one()
    {
        using var f = new CombatFixture();
        var analytics = new RecordingAnalytics();
        // The logger goes into the shared default container before any death, so that the events
        // of this test reach the recorder.
        GameServicesContainer.Default.AddSingleton<IAnalyticsLogger>(analytics);
        var raider = f.Spawn(Raider(f), 1, new Vector3(0f, 0f, 5f), 180f);
        var player = f.Player();
        var other = f.Spawn(Kind(f.Survivors, name: "Trader"), 2, new Vector3(3f, 0f, 0f));

        f.Damage.ApplyDamage(f.Hit(raider, player, 500f));
        other.Death();   // the HUD's deadly exit: no slayer
        var secondPlayer = f.Spawn(Kind(f.Survivors, player: true, name: "Player"), 0, new Vector3(-3f, 0f, 0f));
        secondPlayer.Death();

        // The comparison covers order as well as content. Only events ending in "Death" are kept,
        // so other analytics cannot disturb it, and a missing slayer is logged as the text "null",
        // not as a null reference.
        Assert.Equal(new[] { ("PlayerDeath", "slayer", "Raider"), ("UnitDeath", "unit_name", "Trader"), ("PlayerDeath", "slayer", "null") },
            analytics.Events.Where(e => e.Name.EndsWith("Death")).Select(e => (e.Name, e.Param!, e.Value!)));
    }

    [Fact]
    public void A_second_death_of_a_dead_character_credits_nothing_twice()
    {
        using var f = new CombatFixture();
        var analytics = new RecordingAnalytics();
        GameServicesContainer.Default.AddSingleton<IAnalyticsLogger>(analytics);
        var player = f.Player();
        player.CharacterProfile = new CharacterProfile();
        var raider = f.Spawn(Raider(f), 1, new Vector3(0f, 0f, 3f));
        f.Damage.ApplyDamage(f.Hit(player, raider, 500f));
        // The raider is already dead from the 500 hit. This direct call must leave the kill count,
        // the karma and the UnitDeath event at one credit each.
        raider.Death();
        Assert.Equal(1, f.Level.LevelState.Kills);
        Assert.Equal(1, player.CharacterProfile.ProfileStats.KillsByCharacterTemplateId[RaiderId]);
        Assert.Equal(-5, player.CharacterProfile.ProfileStats.Karma);
        Assert.Single(analytics.Events, e => e.Name == "UnitDeath");
    }

    public enum Slayer { PlayerWithSlave, SlaveOnItsOwn, PlainNpc, Nobody }

    [Theory]
    [InlineData(Slayer.PlayerWithSlave, 1, 1)]   // the player's team: every member with statistics
    [InlineData(Slayer.SlaveOnItsOwn, 0, 1)]     // a slave off team 0 credits its own snapshot
    [InlineData(Slayer.PlainNpc, 0, 0)]          // an NPC without a snapshot keeps none
    [InlineData(Slayer.Nobody, 0, 0)]
    public void Kill_credit_goes_to_the_players_team_a_slave_or_nobody(Slayer who, int playerKills, int slaveKills)
    {
        using var f = new CombatFixture();
        f.Level.GameStatus = GameStatus.Playing;
        var player = f.Player();
        player.CharacterProfile = new CharacterProfile();
        // Only the first case puts the slave on the player's team 0. In the others it stands on
        // team 1, so a credit to it cannot come from sharing the player's team.
        var slave = f.Spawn(Kind(f.Survivors, name: "Slave"), who == Slayer.PlayerWithSlave ? 0 : 1, new Vector3(2f, 0f, 0f));
        slave.NPCSnapshot = new NPCSnapshot { Id = "slave" };
        slave.StaticFields.SlaveId = "slave";
        var npc = f.Spawn(Kind(f.Raiders), 1, new Vector3(-2f, 0f, 0f));
        f.Characters.Step(2);   // the team census gives each its team
        // The victim is spawned on team 3, apart from each possible slayer, and is never hit:
        // RegisterKillStats is called directly, which tests the credit rule without the damage
        // rules.
        var victim = f.Spawn(Raider(f), 3, new Vector3(0f, 0f, 4f));

        victim.RegisterKillStats(who switch { Slayer.PlayerWithSlave => player, Slayer.SlaveOnItsOwn => slave, Slayer.PlainNpc => npc, _ => null });

        // The dictionary may still be null when nothing was credited, so both a null dictionary
        // and a missing key count as zero kills.
        int Kills(CharacterProfileStats s) => s.KillsByCharacterTemplateId != null && s.KillsByCharacterTemplateId.TryGetValue(RaiderId, out int n) ? n : 0;
        Assert.Equal((playerKills, slaveKills), (Kills(player.CharacterProfile.ProfileStats), Kills(slave.NPCSnapshot.ProfileStats)));
    }

    [Fact]
    public void A_killed_body_ragdolls_shows_its_loot_after_half_a_second_and_joins_the_dead_list_after_two_and_a_half()
    {
        using var f = new CombatFixture();
        f.Level.GameStatus = GameStatus.Playing;
        var player = f.Player();
        var kind = Raider(f);
        kind.BodyType = BodyTypes.Ragdoll;
        var raider = f.Spawn(kind, 1, new Vector3(0f, 0f, 3f));
        var loot = new GameObject("Loot").AddComponent<Lootable>();
        // The loot starts inactive, so finding it active later proves that the reveal switched it
        // on.
        loot.gameObject.SetActive(false);
        raider.Loot = loot;
        f.Characters.Step(2);

        f.Damage.ApplyDamage(f.Hit(player, raider, 500f));
        f.Characters.Step(1);
        // A positive sinkTime after one step shows that the body's timeline has started.
        float died = raider.Timings.sinkTime;
        Assert.True(died > 0f);
        Assert.True(raider.Flags.IsHulk, "the body is a ragdoll");
        Assert.False(raider.Animator!.enabled);

        // The waits straddle each threshold: 0.4 s is short of the half second, 0.4 + 0.2 = 0.6 s
        // is past it, and the further 2.0 s makes 2.6 s, just past two and a half.
        f.StepSeconds(0.4f);
        Assert.False(raider.Flags.LootRevealed);
        f.StepSeconds(0.2f);
        Assert.True(raider.Flags.LootRevealed);
        Assert.True(loot.gameObject.activeSelf);
        Assert.Same(raider.transform, loot.transform.parent);
        Assert.False(raider.Flags.IsDestroyed);
        f.StepSeconds(2.0f);
        Assert.True(raider.Flags.IsDestroyed);
        // IsDestroyed is already set here; the move from Characters to DeadCharacters is checked
        // only after one more step.
        f.Characters.Step(1);
        var team = f.Level.Teams[1];
        Assert.Contains(raider, team.DeadCharacters);
        Assert.DoesNotContain(raider, team.Characters);
    }

    /// <summary>
    /// The flags run critical, exploded, burned, laying down, then the expected result. NoRagdoll
    /// stays false even with the last three set, and AnimatedRagdoll is false only for a critical
    /// kill with none of those three.
    /// </summary>
    [Theory]
    [InlineData(BodyTypes.Ragdoll, true, false, false, false, true)]
    [InlineData(BodyTypes.NoRagdoll, false, true, true, true, false)]
    [InlineData(BodyTypes.AnimatedRagdoll, false, false, false, false, true)]
    [InlineData(BodyTypes.AnimatedRagdoll, true, false, false, false, false)]   // a critical kill plays its animation
    [InlineData(BodyTypes.AnimatedRagdoll, true, true, false, false, true)]
    [InlineData(BodyTypes.AnimatedRagdoll, true, false, true, false, true)]
    [InlineData(BodyTypes.AnimatedRagdoll, true, false, false, true, true)]
    public void Which_bodies_fall_as_ragdolls(BodyTypes body, bool critical, bool exploded, bool burned, bool layingDown, bool ragdoll)
        => Assert.Equal(ragdoll, CharacterControl.TurnsToRagdoll(body, critical, exploded, burned, layingDown));

    [Fact]
    public void A_slave_killed_without_permanent_slave_death_keeps_its_body_and_comes_back_knocked_out_at_victory()
    {
        using var f = new CombatFixture();
        f.Level.GameStatus = GameStatus.Playing;
        f.Level.Difficulty = new GameDifficultySetting { SlavePermanentDeath = false };
        var raider = f.Spawn(Raider(f), 1, new Vector3(0f, 0f, 3f));
        var slave = f.Spawn(Kind(f.Survivors, name: "Slave"), 0);
        slave.NPCSnapshot = new NPCSnapshot { Id = "slave" };
        slave.StaticFields.SlaveId = "slave";
        f.Damage.ApplyDamage(f.Hit(raider, slave, 500f));
        // Waiting 3.5 s goes beyond the two and a half seconds after which a raider's body is
        // marked destroyed, so the slave's body is shown to be kept, not merely late.
        f.StepSeconds(3.5f);
        Assert.True(slave.IsDead);
        Assert.False(slave.Flags.IsDestroyed);

        // Both victory flags are set before stepping; the revive then happens within the two
        // character steps, without a direct call to Revive.
        f.Level.LevelState.IsVictory = true;
        f.Level.LevelState.IsVictorySet = true;
        f.Characters.Step(2);
        Assert.False(slave.IsDead);
        Assert.True(slave.IsKnockedDown);
        Assert.Equal(CharacterControl.ReviveHealthShare * slave.MaxHealth, slave.Health, 3);
    }

    [Fact]
    public void A_revive_gives_a_tenth_of_health_a_second_knocked_out_and_the_first_revive_message_once()
    {
        using var f = new CombatFixture();
        var toasts = new ToastLog();
        var player = f.Player();
        player.CharacterProfile = new CharacterProfile();
        // The floor height is taken while the player still stands, as the reference for where each
        // revive must put the body.
        float floor = player.transform.position.y;
        // Two rounds separate what repeats from what happens once: Revives climbs to 1 and then 2,
        // while the first-revive message must still have been shown a single time at the end.
        for (int round = 1; round <= 2; round++)
        {
            player.Death();
            f.StepSeconds(0.5f);
            player.Revive(true, true);
            Assert.False(player.IsDead);
            Assert.Equal(floor, player.transform.position.y, 2);   // on the floor, not raised to the hips
            Assert.Equal(0.1000001f * player.MaxHealth, player.Health, 4);
            // The knock-out is stored as an end time, not a duration: the current time plus one
            // second.
            Assert.Equal(f.Now + 1f, player.Timings.koTime, 3);
            Assert.Equal(round, player.CharacterProfile.PlayerStats.Revives);
            // The pause outlasts the one-second knock-out, so the second death starts from a
            // player who has had time to recover.
            f.StepSeconds(2.5f);
        }
        Assert.Equal(1, toasts.Count(CharacterControl.FirstReviveText));
    }

    [Fact]
    public void At_the_end_of_a_round_with_no_end_screen_point_the_player_cheers_where_it_stands()
    {
        using var f = new CombatFixture();
        var player = f.Player(new Vector3(6f, 0f, 6f));
        // This player has no endScreenVelocity set by the test, so the round's end makes it cheer
        // on the spot, in both the flag and the animator.
        player.OnPlayerRoundOver();
        Assert.True(player.Flags.Cheering);
        Assert.True(player.Animator!.GetBool("Cheering"));

        var walker = f.Spawn(Kind(f.Survivors, player: true, name: "Walker"), 0, new Vector3(-6f, 0f, 0f));
        // Despite its name, endScreenVelocity is used as a destination: with a value set,
        // OnPlayerRoundOver copies it to lastTarget and the character does not start cheering.
        walker.Fields.endScreenVelocity = new Vector3(-6f, 0f, 10f);
        // The test needs a character with an AiControl that points back to it, so one is added and
        // linked only if the spawn left none.
        if (walker.AiControl == null)
        {
            walker.AiControl = walker.gameObject.AddComponent<Game.AI.AIControl>();
            walker.AiControl.CharacterControl = walker;
        }
        walker.OnPlayerRoundOver();
        Assert.False(walker.Flags.Cheering);
        Assert.Equal(walker.Fields.endScreenVelocity, walker.Fields.lastTarget);
    }

    private static AreaBehavior Area(string name, Vector3 at, string zoneId)
    {
        // The area has no parent, so its localPosition equals the position given here; the tests
        // compare the map position with the former.
        var area = new GameObject(name).AddComponent<AreaBehavior>();
        area.transform.position = at;
        area.ZoneTemplate = new ZoneTemplate { id = zoneId };
        return area;
    }

    private static (CharacterControl Player, CharacterProfile Profile) DeadPlayer(CombatFixture f, GameDifficultySetting difficulty)
    {
        var player = f.Player(new Vector3(1f, 0f, 2f));
        var profile = new CharacterProfile();
        player.CharacterProfile = profile;
        // The level is given the profile's own map and state objects, so what CommitDeath changes
        // through the level can be read from the profile.
        f.Level.worldMap = profile.WorldMap;
        f.Level.worldState = profile.WorldState;
        f.Level.Difficulty = difficulty;
        // The map position (10, 0, 0) differs on purpose from the level position (1, 0, 2), which
        // lets a test tell which of the two was recorded. The player is returned dead, with the
        // death not yet committed.
        profile.WorldMap.Position = new Vector3(10f, 0f, 0f);
        profile.WorldState.TotalTimeInMinutes = 600;
        player.Death();
        return (player, profile);
    }

    /// <summary>
    /// From the map position at x = 10 the near camp is 4 away, the graveyard 20 and the far camp
    /// 30. The permanent case therefore shows the graveyard being chosen by its kind, although a
    /// camp is closer.
    /// </summary>
    [Theory]
    [InlineData(false, "camp near")]
    [InlineData(true, "graveyard")]
    public void A_committed_death_moves_the_world_map_to_the_nearest_camp_or_after_a_permanent_death_the_graveyard(bool permanent, string expected)
    {
        using var f = new CombatFixture();
        var far = Area("camp far", new Vector3(40f, 0f, 0f), ZoneTemplate.SurvivorCamp);
        var near = Area("camp near", new Vector3(14f, 0f, 0f), ZoneTemplate.SurvivorCamp);
        var grave = Area("graveyard", new Vector3(30f, 0f, 0f), ZoneTemplate.Graveyard);
        var (player, profile) = DeadPlayer(f, new GameDifficultySetting { PermanentDeath = permanent });

        player.CommitDeath();

        var to = new[] { far, near, grave }.Single(a => a.name == expected);
        Assert.True(profile.WorldMap.IsDead);
        // DeathPosition keeps the place held before the move, while Position and the cursor both
        // go to the chosen area.
        Assert.Equal(new Vector3(10f, 0f, 0f), profile.WorldMap.DeathPosition);
        Assert.Equal(to.transform.localPosition, profile.WorldMap.Position);
        Assert.Equal(profile.WorldMap.Position, profile.WorldMap.CursorPosition);
        Assert.Equal(600, profile.WorldState.DeathTime);
        Assert.Equal(permanent, profile.IsPermanentDeath);
    }

    /// <summary>
    /// No Area is created here, so the search finds nothing: the death is still committed, the map
    /// position stays at x = 10 and the problem shows only in the log.
    /// </summary>
    [Fact]
    public void Without_a_camp_the_player_stays_at_the_current_area_and_an_error_is_logged()
    {
        using var f = new CombatFixture();
        var (player, profile) = DeadPlayer(f, new GameDifficultySetting());
        player.CommitDeath();
        Assert.True(profile.WorldMap.IsDead);
        Assert.Equal(new Vector3(10f, 0f, 0f), profile.WorldMap.Position);
        Assert.Contains(f.Rt.Log.Lines, l => l.Text.StartsWith("No survivor camp or home area", StringComparison.Ordinal));
    }

    [Fact]
    public void Dropping_the_inventory_leaves_it_in_a_corpse_location_where_the_player_died()
    {
        using var f = new CombatFixture();
        // The camp moves the player's map position from x = 10 to x = 14, so a corpse at x = 10
        // proves that the place of death was used and not the destination.
        Area("camp", new Vector3(14f, 0f, 0f), ZoneTemplate.SurvivorCamp);
        var (player, profile) = DeadPlayer(f, new GameDifficultySetting { DropInventory = true });
        var item = new InventoryItem { Id = "bandage", Count = 2 };
        // The item is added after Death and before CommitDeath, so it is the commit that empties
        // the inventory.
        profile.Inventory.Add(item);
        player.CommitDeath();

        var corpse = Assert.Single(profile.WorldState.Locations);
        Assert.Equal(LocationType.Corpse, corpse.LocationType);
        Assert.True(corpse.Consumable && corpse.DisallowNewObjects);
        Assert.Equal(new Vector3(1f, 0f, 2f), corpse.LocalPosition);
        Assert.Equal(new Vector3(10f, 0f, 0f), corpse.WorldPosition);
        // The very same item object must move to the corpse, count included; the profile's
        // inventory is then empty, so nothing is duplicated.
        Assert.Same(item, Assert.Single(corpse.Inventory));
        Assert.Empty(profile.Inventory);
        Assert.True(f.Level.LocationsUpdatePending);
    }
}
