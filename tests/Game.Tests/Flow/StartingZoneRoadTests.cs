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
        var level = MainSceneRoadTests.StartToMenu(rt);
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

        // the camp's trader, at peace with the player, with her barter volume
        var trader = Assert.Single(npcs, c => c.CharacterTemplate is { IsMerchant: true });
        Assert.NotEqual(UnitRelation.Hostle, FactionManager.Instance!.GetTeamRelation(player, trader));
        var barter = Objects.FindAll<MerchantTrigger>(includeInactive: false).Single(m => m.Target == trader);
        Assert.NotNull(barter.Sections);

        Assert.Contains(Objects.FindAll<Lootable>(includeInactive: false), l => l.IsContainer);
        Assert.NotEmpty(Objects.FindAll<Pickable>(includeInactive: false));
        Assert.NotEmpty(Objects.FindAll<DoorTrigger>(includeInactive: false));
        Assert.NotEmpty(Objects.FindAll<SleepTrigger>(includeInactive: false));
        Assert.DoesNotContain(rt.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_saved_marker_away_from_every_place_plays_the_map_s_default_place_and_a_place_already_chosen_is_kept()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoadTests.StartToMenu(rt);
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
