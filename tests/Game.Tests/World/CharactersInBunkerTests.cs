using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Data;

namespace Game.Tests.WorldTests;

/// <summary>
/// The real main scene played into the generated Bunker level, with the shipped kinds put in its start room by hand
/// beside the player the level placed: a second survivor, two raiders and a trader, their generated gear against the
/// seeds, the census, a raider's body, and a change of character.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CharactersInBunkerTests
{
    public const ulong LevelSeed = 2301;
    public const ulong EngineSeed = 2302;

    internal static LevelController PlayBunker(EngineRuntime rt)
    {
        var level = Game.Tests.Flow.MainSceneRoad.StartToMenu(rt);
        level.ChooseZoneLevelWithoutEncounter();   // the camp's bunker without the camp's raiders
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        return level;
    }

    // A point of the start room's floor, by hand: the room's centre moved by (x, z), put on the navigation mesh.
    private static Vector3 InStartRoom(LevelController level, float x, float z)
    {
        var room = level.EnsureGeneration().Layout!.CurrentDungeon!.AllTiles[0].Placement;
        var at = new Vector3(room.center.x + x, 0.5f, room.center.z + z);
        Assert.True(NavMesh.SamplePosition(at, out var hit, 2f, NavMesh.AllAreas), $"no floor at {at}");
        return hit.position;
    }

    private static CharacterControl Put(LevelController level, string kind, int team, float x, float z, float yaw)
        => ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(InStartRoom(level, x, z), Quaternion.Euler(0, yaw, 0), team)!;

    private static string Describe(InventoryItem item)
        => $"{item.Item!.DisplayName} x{item.Count} q{item.Quality} d{item.Durability.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)}"
           + (item is NPCInventoryItem npc ? $" loot{(npc.IsLootable ? "+" : "-")}{npc.MaxCount}" : "") + (item.Charges > 0 ? $" clip{item.Charges}" : "")
           + (item.Variant >= 0 ? $" v{item.Variant}" : "");

    [Fact]
    public void Kinds_put_in_the_start_room_get_their_gear_for_the_seeds_the_census_counts_them_and_a_character_change_binds_the_other_profile()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = PlayBunker(rt);
        var scenePlayer = level.Player!;   // the round logic makes the last player kind put in team 0 the player
        var saved = GameManager.Instance!.LocalPlayerProfile!;
        saved.CharacterProfiles.Add(new CharacterProfile { Name = "Bo" });

        level.PlayerRnd = new Pcg32(LevelSeed);
        Rng.Seed(EngineSeed);
        var player = Put(level, ShippedIds.PlayerKind, 0, 0f, 0f, 0f);
        var raiderA = Put(level, ShippedIds.RaiderKind, 1, -1.8f, 1.5f, 150f);
        var raiderB = Put(level, ShippedIds.RaiderKind, 1, 1.8f, 1.5f, 210f);
        var trader = Put(level, ShippedIds.TraderKind, 2, 0f, -2f, 0f);
        var all = new[] { player, raiderA, raiderB, trader };
        Assert.True(rt.StepUntil(() => all.All(c => c.Fields.AfterStartCompleted), 60), "the characters did not finish starting");

        // Hand-computed from the two seeds: each character, in the order made, draws from the engine's source its seed
        // and fire delay at start; from the level's source (a raider) the scrip count of its purse, four traits; from the engine's source two duration scales;
        // per generated item the engine's source gives the loot roll, two seeds for a fresh quality source, two for a
        // fresh durability source, the durability in the drawn range, (armour) the look variant; then (the pistol's
        // rounds) the level's source draws the count and the engine's source the looted share and the clip's; last the
        // level's source draws the health (a male raider starts at his raised maximum) and the engine's source the first name.
        Assert.Equal(("", 100f, 100f, 0), (player.StaticFields.FirstName, player.Health, player.MaxHealth, player.Inventory!.Items.Count));
        Expect(raiderA, "Andrew", 74.154366f, 74.154366f,
            "Machete x1 q2 d1.3714 loot-0", "9mm Rounds x13 q0 d1 loot-3", "9mm Pistol x1 q0 d0.3942 loot-1 clip12", "Casual Clothes x1 q0 d0.8039 loot-0 v0",
            "Scrip x12 q0 d1");
        Expect(raiderB, "Louis", 72.36735f, 72.36735f,
            "Machete x1 q0 d0.7406 loot+0", "9mm Rounds x13 q0 d1 loot-6", "9mm Pistol x1 q0 d0.3545 loot-6 clip12", "Casual Clothes x1 q0 d0.4779 loot+0 v2",
            "Scrip x15 q0 d1");
        Expect(trader, "Emilia", 84.12697f, 84.12697f, "Casual Clothes x1 q0 d0.3994 loot-0 v0");
        Assert.All(new[] { raiderA, raiderB }, r => Assert.Equal("9mm Rounds", r.AIWeapon!.NPCInventoryItem!.Charge!.DisplayName));

        // The census, run by the level each frame of play: the healthier of the two flagged raiders leads.
        rt.StepFrames(2);
        var raiders = level.Teams[1];
        Assert.Equal(new[] { raiderA, raiderB }, raiders.Characters);
        Assert.Equal((2, raiderA, false), (raiders.LiveCharacters, raiders.TeamLeader, raiders.HasPlayer));
        Assert.True(level.Teams[0].HasPlayer);
        Assert.Equal(new[] { trader }, level.Teams[2].Characters);

        raiderB.Flags.IsDead = true;
        raiderB.Flags.IsDestroyed = true;                    // its body is gone
        rt.StepFrames(1);
        Assert.Equal(new[] { raiderA }, raiders.Characters);
        Assert.Equal(new[] { raiderB }, raiders.DeadCharacters);
        Assert.Equal(1, raiders.LiveCharacters);

        // The scene's player was bound to the active profile in the menu; a change of character reloads the scene,
        // whose own player binds the other profile in the menu.
        Assert.NotSame(player, scenePlayer);
        Assert.Same(saved.CharacterProfiles[0], scenePlayer.CharacterProfile);
        level.ChangeCharacter(1);
        Assert.Null(level.Player);
        Assert.True(rt.StepUntil(() => LevelController.Instance is { } next && next != level && next.GameStatus == GameStatus.Menu
            && next.isPlayerInitialized, 600), "the scene was not reloaded, or its player not bound");
        var reloaded = LevelController.Instance!;
        Assert.Equal(1, saved.ActiveCharacter);
        Assert.Same(saved.CharacterProfiles[1], reloaded.Player!.CharacterProfile);
        Assert.Equal("Bo", reloaded.Player.StaticFields.FirstName);
    }

    private static void Expect(CharacterControl c, string name, float health, float max, params string[] items)
    {
        Assert.Equal(name, c.StaticFields.FirstName);
        Assert.InRange(c.Health, health - 0.0001f, Math.Min(max, health + 0.01f));   // the frames until start regenerate a trace
        Assert.Equal(max, c.MaxHealth, 4);
        Assert.Equal(items, c.Inventory!.Items.Select(Describe));
    }
}
