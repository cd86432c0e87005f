using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Data;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>
/// A new character's first Play in the real main scene enters the survivor camp it starts in, and the camp's level
/// holds what the road needs: raiders to fight with every kind of held weapon between them, the camp's trader to
/// barter with, a container, a pickup, a door and a bed.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class StartingZoneRoadTests
{
    private const string RaiderFaction = "Factions/Raiders";

    [Fact]
    public void The_first_Play_enters_the_camp_whose_level_holds_raiders_the_trader_a_container_a_pickup_a_door_and_a_bed()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing && level.Player != null, 6000), $"not playing: {level.GameStatus}");
        rt.StepFrames(30);
        Assert.Equal(ZoneTemplate.SurvivorCamp, level.CurrentZone!.id);
        Assert.Equal(ShippedIds.SurvivorCampArea, level.CurrentArea!.id);
        Assert.NotNull(level.CurrentEncounter.Encounter);

        var player = level.Player!;
        var npcs = Objects.FindAll<CharacterControl>(includeInactive: false).Where(c => !c.IsPlayer && !c.IsDead).ToList();
        var raiders = npcs.Where(c => c.CharacterTemplate?.Fraction == Content.Load<UnitFaction>(RaiderFaction)).ToList();
        Assert.True(raiders.Count >= 2, "raiders: " + string.Join(", ", npcs.Select(n => n.CharacterTemplate?.DisplayName)));
        Assert.All(raiders, r => Assert.Equal(UnitRelation.Hostle, FactionManager.Instance!.GetTeamRelation(player, r)));

        // between them the raiders hold a melee weapon, a pistol, a rifle and something to throw
        var held = raiders.SelectMany(r => r.Inventory!.Items).Where(i => i.IsWeapon).Select(i => i.Item!.EquipmentSlot).ToHashSet();
        Assert.Contains(EquipmentSlot.Melee_Weapon, held);
        Assert.Contains(EquipmentSlot.RangedThrowable, held);
        var guns = raiders.SelectMany(r => r.Inventory!.Items).Select(i => i.Item!.DisplayName).ToHashSet();
        Assert.Contains("9mm Pistol", guns);
        Assert.Contains("Burst Rifle", guns);

        // the camp's trader, at peace with the player, with her barter volume and her market's trade volume
        var trader = Assert.Single(npcs, c => c.CharacterTemplate is { IsMerchant: true });
        Assert.NotEqual(UnitRelation.Hostle, FactionManager.Instance!.GetTeamRelation(player, trader));
        var volumes = Objects.FindAll<MerchantTrigger>(includeInactive: false).Where(m => m.Target == trader).ToList();
        Assert.Equal(new[] { GameTriggerType.Trade, GameTriggerType.Barter }, volumes.Select(m => m.GameObjectTriggerTemplate!.TriggerType).Order());
        Assert.All(volumes, m => Assert.NotNull(m.Sections));

        Assert.Contains(Objects.FindAll<Lootable>(includeInactive: false), l => l.IsContainer);
        Assert.NotEmpty(Objects.FindAll<Pickable>(includeInactive: false));
        Assert.NotEmpty(Objects.FindAll<DoorTrigger>(includeInactive: false));
        Assert.NotEmpty(Objects.FindAll<SleepTrigger>(includeInactive: false));
        Assert.DoesNotContain(rt.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(0ul)]
    [InlineData(3234ul)]   // a layout whose first room beside the start is one the raiders could hold
    public void A_new_character_who_stays_at_the_camp_s_start_is_left_alone_to_get_up(ulong seed)
    {
        var options = TestOptions.Default;
        if (seed != 0) options.Seed = seed;
        using var rt = EngineRuntime.CreateHeadless(options);
        var level = MainSceneRoad.StartToMenu(rt);
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing && level.Player != null, 6000), $"not playing: {level.GameStatus}");
        var player = level.Player!;
        float health = player.StaticFields.Health;
        var raiders = Objects.FindAll<CharacterControl>(includeInactive: false)
            .Where(c => !c.IsPlayer && c.CharacterTemplate?.Fraction == Content.Load<UnitFaction>(RaiderFaction)).ToList();
        Assert.NotEmpty(raiders);
        // the raiders hold the bunker's far end: none in the start room or the rooms beside it (by the walk there)
        Assert.All(raiders, r => Assert.True(WalkLength(player.transform.position, r.transform.position) > 15f,
            $"a raider at {r.transform.position}, {WalkLength(player.transform.position, r.transform.position):0.0} m walk from the player at {player.transform.position}"));
        rt.StepFrames(1200);
        Assert.False(player.IsDead, "the player died standing at the start");
        Assert.True(player.StaticFields.Health >= health, $"the player was hurt standing at the start: {health} -> {player.StaticFields.Health}");
    }

    private static float WalkLength(Vector3 from, Vector3 to)
    {
        var path = new Engine.Navigation.NavMeshPath();
        if (!Engine.Navigation.NavMesh.CalculatePath(from, to, Engine.Navigation.NavMesh.AllAreas, path)) return float.PositiveInfinity;
        var corners = new Vector3[64];
        int n = path.GetCornersNonAlloc(corners);
        float length = 0f;
        for (int i = 1; i < n; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    [Fact]
    public void A_saved_marker_away_from_every_place_plays_the_map_s_default_place_and_a_place_already_chosen_is_kept()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        var map = Objects.FindFirst<MapState>(includeInactive: true)!;
        level.worldMap!.Position = new Vector3(3f, 0f, 3f);   // off the map's places
        level.PreparePlayFromMenu();
        Assert.Null(level.Area);
        Assert.Same(map.DefaultZone, level.CurrentZone);
        Assert.Same(map.DefaultArea, level.CurrentArea);
        Assert.Same(map.DefaultArea!.Encounters[0].Encounter, level.CurrentEncounter.Encounter);

        // a place chosen meanwhile (here by hand, as the map's marker would) is entered as it is, its encounter too
        var encounter = level.CurrentEncounter;
        level.worldMap.Position = WorldMap.NewCharacterPosition;
        level.PreparePlayFromMenu();
        Assert.Same(map.DefaultArea, level.CurrentArea);
        Assert.Same(encounter.Encounter, level.CurrentEncounter.Encounter);
    }
}
