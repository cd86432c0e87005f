/*
 * Checks how the level controller finds the player's character, ties it to the active profile, and
 * handles spawning, a change of character and the starting zone. The order of calls matters:
 * characters are spawned and stepped, SetActivePlayer picks one from team 0, and InitPlayer then
 * joins it to the profile. Bound runs the steps before InitPlayer for the tests that need them.
 * After the binding, player and level use the profile's own stats, world and inventory records,
 * while health is copied. The character change test builds its level through a registered scene
 * that is loaded twice.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Characters;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Level;

[Collection(RuntimeCollection.Name)]
public class PlayerBindingTests
{
    public static TheoryData<string, string> Teams => new()
    {
        // team 0's members in list order (p: input-driven, n: brain-driven) → who is the player ("kept": the earlier one)
        { "p1 p2", "p2" },
        { "p1 n1 p2 n2", "p2" },
        { "n1 n2", "kept" },
        { "", "kept" },
    };

    [Theory]
    [MemberData(nameof(Teams))]
    public void The_last_input_driven_character_of_team_0_becomes_the_player(string members, string player)
    {
        using var f = new CharacterFixture();
        // Team 3 keeps this one out of the search in team 0, so it can remain the player only by
        // being kept.
        var earlier = f.Spawn(Player, team: 3, name: "earlier");
        f.Level!.Player = earlier;
        foreach (var m in members.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            f.Spawn(m[0] == 'p' ? Player : Npc(), team: 0, name: m);
        f.Step(2);

        f.Level.SetActivePlayer();

        // The name given to Spawn is on the parent object of the character, not on the character
        // itself.
        Assert.Equal(player == "kept" ? "earlier" : player, f.Level.Player!.transform.parent!.name);
    }

    /// <summary>
    /// setUp runs on the profile before the character is spawned. InitPlayer is left to the caller,
    /// who can still change the character first and must dispose the fixture.
    /// </summary>
    private static (CharacterFixture f, CharacterControl player, CharacterProfile profile) Bound(Action<CharacterProfile>? setUp = null)
    {
        var f = new CharacterFixture();
        var saved = f.WithProfile();
        var profile = saved.ActiveProfile!;
        setUp?.Invoke(profile);
        var player = f.Spawn(Player, team: 0);
        f.Step(2);
        f.Level!.SetActivePlayer();
        return (f, player, profile);
    }

    [Fact]
    public void The_first_binding_initialises_a_new_profile_gives_it_the_first_skin_and_shares_its_records_with_the_player()
    {
        var (f, player, profile) = Bound(p =>
        {
            p.Name = "Ann";
            p.Health = 70f;
            p.Gender = (int)Gender.Female;
            p.HairStyle = 2;
        });
        using var _ = f;
        var skin = new GameObject("Skin");
        skin.AddComponent<TemplateBehavior>().Template = new SkinTemplate { id = "00000000-0000-4000-8000-00000000a5c1" };
        // The new profile takes its SkinId from the template of this first entry, so the skin has
        // to be in the list before InitPlayer.
        player.Skins.Add(skin);
        player.StaticFields.BaseMaxHealth = 120f;
        Assert.False(profile.IsInitialized);

        f.Level!.InitPlayer();

        Assert.True(profile.IsInitialized);
        Assert.Equal("00000000-0000-4000-8000-00000000a5c1", profile.Equipment.SkinId);
        // The checks are for the same object, not equal content: with copies, changes made in play
        // would not reach the profile.
        Assert.Same(profile, player.CharacterProfile);
        Assert.Same(profile.WorldMap, f.Level.worldMap);
        Assert.Same(profile.WorldState, f.Level.worldState);
        Assert.Same(profile.Stats, player.Stats);
        Assert.Same(profile.Indicators, player.Indicators);
        Assert.Equal((70f, 120f, "Ann", Gender.Female, 2), (player.Health, player.MaxHealth, player.StaticFields.FirstName, player.StaticFields.Gender, player.StaticFields.HairStyle));
        Assert.Equal(1000f, player.Stats.ExperienceMax);           // what level 1 needs
        Assert.Same(player, player.Inventory!.Owner);
        Assert.Same(profile.Inventory, player.Inventory.TargetList);
        Assert.True(player.Flags.HasInventoryEvents);
        Assert.Equal(1, f.Rt.Log.Lines.Count(l => l.Text == "InitPlayer"));
    }

    [Theory]
    [InlineData(GameStatus.Menu)]
    [InlineData(GameStatus.Map)]
    public void A_second_binding_in_the_same_scene_changes_nothing_of_the_players_records(GameStatus status)
    {
        var (f, player, profile) = Bound(p => p.Health = 70f);
        using var _ = f;
        f.Level!.InitPlayer();
        f.Level.GameStatus = status;
        // The two values differ on purpose: copying the profile again would turn 55 into 10. The
        // log count of one confirms that the binding was not repeated.
        profile.Health = 10f;
        player.Health = 55f;

        f.Level.InitPlayer();

        Assert.Equal(55f, player.Health);
        Assert.Equal(1, f.Rt.Log.Lines.Count(l => l.Text == "InitPlayer"));
    }

    public static TheoryData<bool, bool, bool, bool> Spawns => new()
    {
        // the world map marks the player dead, permanent death → dead afterwards, revived (knocked out)
        { false, false, false, false },       // a fresh life
        { false, true, false, false },
        { true, true, true, false },          // to the graveyard: stays dead
        { true, false, false, true },         // revived
    };

    [Theory]
    [MemberData(nameof(Spawns))]
    public void A_placed_player_starts_a_fresh_life_or_is_revived_or_stays_dead_after_a_permanent_death(bool dead, bool permanent, bool staysDead, bool revived)
    {
        var (f, player, profile) = Bound(p => p.IsPermanentDeath = permanent);
        using var _ = f;
        f.Level!.InitPlayer();
        profile.WorldMap.IsDead = dead;
        // Set so that a cleared flag proves the character was reset, also in the row that stays
        // dead.
        player.Flags.IsDirty = true;
        int spawned = 0;
        f.Level.PlayerSpawnedEvent.AddListener(() => spawned++);

        f.Level.OnPlayerSpawned();

        // With the dead mark set, permanent death keeps it; otherwise it is cleared and the player
        // comes back knocked down. Without the mark, the permanent flag changes nothing.
        Assert.Equal(staysDead, profile.WorldMap.IsDead);
        Assert.False(player.Flags.IsDirty);   // every way sets the character up anew
        Assert.Equal(revived, player.IsKnockedDown);
        Assert.Equal(1, spawned);
    }

    [Fact]
    public void Changing_character_lets_the_player_go_at_once_and_binds_the_other_profile_after_the_scene_reloads()
    {
        // The fixture adds no level here, because the registered scene creates its own on each
        // load.
        using var f = new CharacterFixture(withLevel: false);
        var saved = f.WithProfile();
        saved.CharacterProfiles[0].Name = "Ann";
        saved.CharacterProfiles.Add(new CharacterProfile { Name = "Bo" });
        // The game manager gives access to the profiles and must outlive the reload, or the chosen
        // character would be lost with the old scene.
        Scenes.KeepAcrossLoads(GameManager.Instance!.gameObject);
        Scenes.Register("binding-test", scene =>
        {
            var level = LevelController.CreateIn(scene);
            level.MenuBehavior?.DisableBehavior();
            // With the start routine off, the test itself decides when SetActivePlayer and
            // InitPlayer run.
            level.RunStartRoutine = false;
            f.Spawn(Player, team: 0, name: "Player");
        });
        Scenes.Load("binding-test");
        f.Step(2);
        var first = LevelController.Instance!;
        first.SetActivePlayer();
        first.InitPlayer();
        Assert.Equal("Ann", first.Player!.StaticFields.FirstName);

        first.ChangeCharacter(1);
        Assert.Null(first.Player);
        f.Step(20);                                        // a third of a second: still waiting
        // The == operator treats a destroyed engine object as null although the variable still
        // refers to it, so the test compares with it here and after the reload; Assert.Null would
        // look at the reference alone.
        Assert.True(first != null);
        Assert.Null(first.Player);

        f.Step(20);
        Assert.True(first == null);                        // the scene was built again
        var next = LevelController.Instance!;
        f.Step(2);
        next.SetActivePlayer();
        next.InitPlayer();
        Assert.Equal(1, saved.ActiveCharacter);
        Assert.Same(saved.CharacterProfiles[1], next.Player!.CharacterProfile);
        Assert.Equal("Bo", next.Player.StaticFields.FirstName);
    }

    public static TheoryData<string, string> Zones => new()
    {
        // the profile's zone → the zone made current (and stored)
        { "00000000-0000-4000-8000-0000000020e1", "00000000-0000-4000-8000-0000000020e1" },
        { "00000000-0000-4000-8000-00000000dead", ZoneTemplate.SurvivorCamp },
        { "", ZoneTemplate.SurvivorCamp },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_profile_naming_no_known_zone_starts_in_the_survivor_camp_and_is_corrected(string saved, string current)
    {
        using var f = new CharacterFixture();
        var profile = f.WithProfile().ActiveProfile!;
        // An unknown id and an empty one both fall back to the survivor camp, and the fallback is
        // written into the profile, so the profile names a known zone afterwards.
        profile.CurrentZone = saved;
        var zones = new ZoneDataBase();
        zones.Init(new[] { new ZoneTemplate { id = ZoneTemplate.SurvivorCamp }, new ZoneTemplate { id = "00000000-0000-4000-8000-0000000020e1" } });
        zones.Build();
        GameManager.Instance!.ZoneData = zones;

        f.Level!.InitializeZones();

        Assert.Equal(current, f.Level.CurrentZone!.id);
        Assert.Equal(current, profile.CurrentZone);
    }
}
