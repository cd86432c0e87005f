/*
 * Tests how areas, zones and encounters are defined, drawn and checked. The first class builds
 * records in code and calls their rules directly, using seeded generators so that each weighted
 * draw can be repeated. The second starts a headless runtime, either on the default content or on
 * a fixture folder whose JSON files are written before the start, and then reads the loaded tables
 * or the findings of the content check. In those fixtures the id constants tie the records
 * together across files.
 */
using Engine;
using Game.Data;
using Game.Tests.Data;
using Game.World;

namespace Game.Tests.Tuning;

/// <summary>
/// These tests need no runtime, since the records are made with plain constructors, so the class
/// stays outside the runtime collection.
/// </summary>
public class AreaAndZoneRuleTests
{
    private static AreaTemplate Area(string name, float minDays = 0f) => new() { Name = name, MinDaysToEncounter = minDays };

    /// <summary>
    /// Builds a mix whose options stand in argument order. A null area makes an empty option, which
    /// takes part in the draw with its own weight but yields null.
    /// </summary>
    private static AreaMixed Mix(params (AreaTemplate? Area, float Weight)[] options)
    {
        var mix = new AreaMixed();
        foreach (var (area, weight) in options) mix.AreaMix.Add(new AreaMixSampleOption { Area = area, weight = weight });
        return mix;
    }

    /// <summary>
    /// Pins names and numbers together, so renumbering, renaming or adding a member fails here.
    /// AreaFlags values are bits that combine: InteriorBuildings | Water is 1 | 2 = 3, and the next
    /// free bit is 4.
    /// </summary>
    [Fact]
    public void The_place_kinds_have_their_fixed_numbers()
    {
        Assert.Equal("None=0, InteriorBuildings=1, Water=2, Reserved_4=4", EnumTable.Of<AreaFlags>());
        Assert.Equal("None=0, City=1, Encounter=2, Graveyard=3", EnumTable.Of<AreaPriority>());
        Assert.Equal("Generic=0, Corpse=1, Home=2, City=3, Encounter=4", EnumTable.Of<LocationType>());
        Assert.Equal("Normal=0, Warning=1, Danger=2", EnumTable.Of<AreaDangerLevel>());
        Assert.Equal("Start=0, Death=1, DeathWithEffect=2", EnumTable.Of<ObjectCreationListTrigger>());
    }

    /// <summary>
    /// With Water (2) owned and 3 asked, one bit is missing, so HasFlag is false while HasAnyFlag
    /// is true. Asking for None (0) gives true for HasFlag, as no bit is missing, and false for
    /// HasAnyFlag, as no bit can match.
    /// </summary>
    [Theory]
    [InlineData(AreaFlags.Water, AreaFlags.InteriorBuildings | AreaFlags.Water, false, true)]
    [InlineData(AreaFlags.InteriorBuildings | AreaFlags.Water, AreaFlags.InteriorBuildings | AreaFlags.Water, true, true)]
    [InlineData(AreaFlags.Water, AreaFlags.InteriorBuildings, false, false)]
    [InlineData(AreaFlags.Water, AreaFlags.None, true, false)]
    [InlineData(AreaFlags.None, AreaFlags.Reserved_4, false, false)]
    public void HasFlag_needs_every_bit_and_HasAnyFlag_one(AreaFlags own, AreaFlags asked, bool all, bool any)
    {
        var area = new AreaTemplate { Flags = own };
        Assert.Equal((all, any), (area.HasFlag(asked), area.HasAnyFlag(asked)));
    }

    /// <summary>
    /// An area passes when totalDays &gt;= rate × minDays. A rate of 0 turns 50 days into 0, and a
    /// minimum of 0 does the same at a rate of 1, so both pass on day 0.
    /// </summary>
    [Theory]
    [InlineData(3.0, 2f, 2f, false)] // 3 is below 2 × 2
    [InlineData(4.0, 2f, 2f, true)]  // exactly the days needed is enough
    [InlineData(3.999, 2f, 2f, false)]
    [InlineData(0.0, 0f, 50f, true)] // a difficulty without a day scale lets every area in at once
    [InlineData(0.0, 1f, 0f, true)]
    public void An_area_needs_its_scaled_minimum_days(double totalDays, float rate, float minDays, bool passes)
    {
        var area = Area("late", minDays);
        // The area is the only option and has weight, so a null result can only mean that the day
        // filter removed it.
        var got = Mix((area, 1f)).GetArea(totalDays, rate, new Pcg32(7));
        Assert.Equal(passes ? area : null, got);
    }

    [Fact]
    public void An_option_without_an_area_always_takes_part_and_gives_no_area()
    {
        var rng = new Pcg32(11);
        var onlyEmpty = Mix((null, 5f));
        // Repeated draws from one generator show that the null does not depend on a lucky number.
        for (int i = 0; i < 20; i++) Assert.Null(onlyEmpty.GetArea(0, 1f, rng));

        // A filtered area leaves the empty option as the only candidate, whatever the weights.
        var mix = Mix((Area("late", 10f), 100f), (null, 0.001f));
        // On day 1 at rate 1 the late area still needs 10 days, so its weight of 100 leaves the
        // draw and the 0.001 option wins each time.
        for (int i = 0; i < 20; i++) Assert.Null(mix.GetArea(1, 1f, rng));
    }

    /// <summary>
    /// The generator must advance by the same amount whether or not anything can be drawn, or the
    /// number of eligible areas would shift later results of the same seed.
    /// </summary>
    [Fact]
    public void With_every_option_filtered_out_or_no_options_there_is_no_area_and_one_draw_is_used()
    {
        var late = Mix((Area("a", 5f), 1f), (Area("b", 9f), 2f));
        var rng = new Pcg32(3);
        var twin = new Pcg32(3);
        Assert.Null(late.GetArea(1, 1f, rng));
        Assert.Null(new AreaMixed().GetArea(100, 1f, rng));
        // One draw for each GetArea call above: the mix with both options filtered out, and the
        // mix with no options. If either call used none or two, the next numbers of the twins
        // would differ.
        twin.NextDouble();
        twin.NextDouble();
        Assert.Equal(twin.NextUInt(), rng.NextUInt());
    }

    [Fact]
    public void Filtering_keeps_the_order_and_weights_of_the_options_that_pass_and_is_redone_each_call()
    {
        var late = Area("late", 10f);
        var near = Area("near");
        var never = Area("never");
        // On day 2 the late area is filtered out (2 < 10) and the last option has weight 0, which
        // leaves only the middle one. Returning it shows that the weights stay with their own
        // areas after the first option drops out.
        var mix = Mix((late, 1f), (near, 1f), (never, 0f));
        var rng = new Pcg32(5);
        for (int i = 0; i < 50; i++) Assert.Same(near, mix.GetArea(2, 1f, rng)); // a zero weight is never drawn while another has weight

        // Later in the game the late area is back in the draw.
        var seen = new HashSet<AreaTemplate?>();
        // On day 20 late and near each have weight 1 of 2, so 200 draws show both. The same mix
        // object is used again, so the earlier filtering must not have removed the option for
        // good, and the zero-weight area must still be missing from the set.
        for (int i = 0; i < 200; i++) seen.Add(mix.GetArea(20, 1f, rng));
        Assert.Equal(new HashSet<AreaTemplate?> { late, near }, seen);
    }

    /// <summary>
    /// Both runs share one mix but start their own generator, so equal sequences also show that
    /// drawing leaves nothing behind in the mix that changes later draws.
    /// </summary>
    [Fact]
    public void The_same_seed_draws_the_same_areas()
    {
        AreaTemplate?[] Draw(AreaMixed m)
        {
            var rng = new Pcg32(99);
            return Enumerable.Range(0, 30).Select(_ => m.GetArea(5, 1f, rng)).ToArray();
        }
        var mix = Mix((Area("a"), 1f), (Area("b"), 3f), (null, 2f));
        Assert.Equal(Draw(mix), Draw(mix));
    }

    [Fact]
    public void A_spawn_option_reads_as_name_and_weight()
    {
        var option = new UnitSpawnOption { CharacterTemplate = new CharacterTemplate { DisplayName = "Raider" }, Weight = 12.5f };
        Assert.Equal("Raider - 12.5%", option.ToString());
        // Without a character template the name part is empty, which leaves the leading space. The
        // weight is printed as it stands with a percent sign, not as a share of the other options.
        Assert.Equal(" - 40%", new UnitSpawnOption { Weight = 40 }.ToString());
    }

    /// <summary>
    /// A record read from content keeps these values for fields its JSON leaves out, so changing a
    /// default also changes content that relies on it.
    /// </summary>
    [Fact]
    public void Defaults_that_make_places_behave()
    {
        var zone = new ZoneTemplate();
        Assert.True(zone.InitialLock && zone.StaticSpawn);
        Assert.False(zone.RandomSpawn || zone.IsHidden || zone.UseCurrentScene);
        Assert.Equal((AreaPriority.None, AreaDangerLevel.Normal), (zone.Priority, zone.DangerLevel));

        var area = new AreaTemplate();
        Assert.Equal((0.3f, 1f), (area.NormalEncounterRate, area.RenderScale));
        Assert.Equal(LocationType.Generic, area.LocationType);
        Assert.Empty(area.Maps);
        Assert.Empty(area.Encounters);
        Assert.Equal(2f, area.LiveProperties.Distance);
        Assert.Equal(1f, area.AreaProperties.MoneyRewardRate);
        Assert.Equal(new FloatRange(0.1f, 0.5f), area.AreaProperties.LootDurability);
        // AreaProperties is compared by value here, so a new area must match the shared default in
        // full, not just in the two fields checked above.
        Assert.Equal(AreaProperties.Default, area.AreaProperties);
        Assert.NotSame(area.LiveProperties, new AreaTemplate().LiveProperties); // one area's movement is never another's

        var encounter = new Encounter();
        Assert.True(encounter.IsSkippable);
        Assert.Empty(encounter.PrimaryUnits);

        var alarm = new AlarmAreaTemplate();
        Assert.Equal((1f, 3f, 20f, 0, 1), (alarm.TimeBetweenAlarms, alarm.AlarmMinRange, alarm.AlarmRange, alarm.AlarmTeam, alarm.AlarmWarningCount));
        Assert.Empty(alarm.AlarmGenders);
        var door = new DoorTemplate();
        Assert.Equal((1f, 0.1f, 20f, 3f), (door.TimeToOpen, door.FinalFXDistance, door.AlarmRange, door.AlarmMinRange));
        var list = new ObjectCreationListTemplate();
        Assert.Equal((1, 1, ObjectCreationListTrigger.Start), (list.CountMin, list.CountMax, list.Trigger));
        Assert.Equal(Quaternion.identity, list.Rotation);
    }

    /// <summary>
    /// Home and SurvivorCamp are present, so the other two are reported, with Corpse before
    /// Graveyard. The list is compared in order, so sorting the result differently fails the test.
    /// </summary>
    [Fact]
    public void Missing_fixed_zones_are_named_in_order()
    {
        var zones = new ZoneDataBase();
        zones.Init([new ZoneTemplate { id = ZoneTemplate.Home }, new ZoneTemplate { id = ZoneTemplate.SurvivorCamp }]);
        zones.Build();
        Assert.Equal([ZoneTemplate.Corpse, ZoneTemplate.Graveyard], ZoneTemplate.MissingFixedZones(zones));
    }
}

/// <summary>
/// Each test here starts a runtime, and only one may exist in the process at a time, hence the
/// shared collection.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class AreaAndZoneContentTests
{
    /// <summary>
    /// Made-up ids for the fixture records. They must differ from each other, because references in
    /// the JSON name only an id and the record's kind is checked separately.
    /// </summary>
    private const string Raider = "00000000-0000-4000-8000-0000000000c1";
    private const string Ambush = "00000000-0000-4000-8000-0000000000e1";
    private const string Dress = "00000000-0000-4000-8000-0000000000e2";
    private const string Mix = "00000000-0000-4000-8000-0000000000e3";
    private const string Road = "00000000-0000-4000-8000-0000000000a1";
    private const string Ruin = "00000000-0000-4000-8000-0000000000a2";
    private const string Vest = "00000000-0000-4000-8000-0000000000b1";

    [Fact]
    public void The_shipped_world_holds_the_four_fixed_zones_an_area_for_each_and_starts_in_an_open_camp()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var tables = GameTables.Load();

        // Checked first because the lookups that follow rely on these zones being present.
        Assert.Empty(ZoneTemplate.MissingFixedZones(tables.ZoneData));
        var camp = tables.ZoneData.Get(ZoneTemplate.SurvivorCamp);
        Assert.False(camp.InitialLock); // a new character starts here; a locked start zone would strand it
        Assert.Equal("Survivor Camp", camp.Name);
        Assert.Equal(AreaPriority.Graveyard, tables.ZoneData.Get(ZoneTemplate.Graveyard).Priority);

        var areas = tables.AreaData;
        Assert.Equal(LocationType.Corpse, areas.Get(ShippedIds.CorpseArea).LocationType);
        Assert.Equal(LocationType.Home, areas.Get(ShippedIds.HomeArea).LocationType);
        Assert.Equal(AreaPriority.Graveyard, areas.Get(ShippedIds.GraveyardArea).Priority);
        var campArea = areas.Get(ShippedIds.SurvivorCampArea);
        Assert.True(campArea.HasFlag(AreaFlags.InteriorBuildings | AreaFlags.Water));
        Assert.Equal(new FloatRange(0.3f, 0.8f), campArea.AreaProperties.LootDurability);
        Assert.Equal(2f, campArea.LiveProperties.Distance); // not authored: the default
        // Areas that are not Live must spawn statically, so a new area added to the content
        // without either setting in order fails here.
        Assert.All(areas.Values.Where(a => !a.Live), a => Assert.True(a.StaticSpawn));   // the roaming areas are no fixed places
    }

    /// <summary>
    /// Assert.Same is used for the references because equal copies would not do: a lookup by id and
    /// a reference inside another record must reach one shared object.
    /// </summary>
    [Fact]
    public void World_records_point_to_each_other_by_id_and_resolve_to_the_same_definitions()
    {
        // The files must be written before Start. Road points to Ruin, which stands later in the
        // same array, and to encounter records in another file, so references have to resolve
        // whatever the order of the records.
        using var fixture = new FixtureContent()
            .Write("Data/Characters/raider.json", $$"""{ "$type": "CharacterTemplate", "id": "{{Raider}}", "DisplayName": "Raider" }""")
            .Write("Data/Items/vest.json", $$"""{ "$type": "Armor", "id": "{{Vest}}", "DisplayName": "Vest" }""")
            .Write("Data/Encounters/ambush.json", $$"""
                [ { "$type": "Encounter", "id": "{{Ambush}}", "IsSkippable": false,
                    "PrimaryUnits": [ { "CharacterTemplate": "{{Raider}}", "Weight": 60, "Limit": [2, 4],
                                        "TeamMembers": [ { "CharacterTemplate": "{{Raider}}", "Weight": 1, "Limit": 1 } ] } ] },
                  { "$type": "EncounterConfigTemplate", "id": "{{Dress}}",
                    "Overrides": { "Keys": ["{{Raider}}"], "Values": [ { "CharacterArmorOptions": [ { "Item": "{{Vest}}", "weight": 1 } ] } ] } },
                  { "$type": "AreaMixed", "id": "{{Mix}}", "AreaMix": [ { "Area": "{{Ruin}}", "weight": 1 }, { "weight": 3 } ] } ]
                """)
            .Write("Data/Areas/areas.json", $$"""
                [ { "$type": "AreaTemplate", "id": "{{Road}}", "Name": "Road", "Live": true,
                    "LiveProperties": { "SaveAsArea": "{{Ruin}}", "TravelSpeed": [0.5, 1] },
                    "EncounterConfigTemplate": "{{Dress}}",
                    "Maps": [ { "Flow": "Dungeon/Flows/Road", "weight": 2 } ],
                    "Encounters": [ { "Encounter": "{{Ambush}}", "weight": 1 } ] },
                  { "$type": "AreaTemplate", "id": "{{Ruin}}", "Name": "Ruin", "MinDaysToEncounter": 3 } ]
                """);
        using var rt = fixture.Start();
        var tables = GameTables.Load();

        var road = tables.AreaData.Get(Road);
        var ruin = tables.AreaData.Get(Ruin);
        var raider = tables.CharacterData.Get(Raider);
        Assert.Same(ruin, road.LiveProperties.SaveAsArea);
        Assert.Equal(new FloatRange(0.5f, 1f), road.LiveProperties.TravelSpeed);
        // The JSON key is the lower-case weight, while the value is read back through Weight.
        Assert.Equal(("Dungeon/Flows/Road", 2f), (road.Maps[0].Flow, road.Maps[0].Weight));

        var ambush = road.Encounters.Single().Encounter!;
        Assert.Same(ContentDatabase.ById<Encounter>(Ambush), ambush);
        Assert.False(ambush.IsSkippable);
        var lead = ambush.PrimaryUnits.Single();
        Assert.Same(raider, lead.CharacterTemplate);
        // A two-number array becomes a range, so [2, 4] reads as 2 to 4.
        Assert.Equal((60f, new IntRange(2, 4)), (lead.Weight, lead.Limit));
        Assert.Null(lead.Template);
        Assert.Same(raider, lead.TeamMembers.Single().CharacterTemplate);
        Assert.Equal("Raider - 60%", lead.ToString());

        var dress = road.EncounterConfigTemplate!.Find(raider)!;
        Assert.Same(tables.TemplateData.Find<Armor>(Vest), dress.CharacterArmorOptions.Single().Item);
        Assert.Empty(dress.CharacterHairOptions);
        // A character that is not among the override keys gives null, so callers need to handle a
        // missing override.
        Assert.Null(road.EncounterConfigTemplate.Find(new CharacterTemplate()));

        // The mix from content draws the ruin only once it is old enough for it.
        var mix = ContentDatabase.ById<AreaMixed>(Mix);
        var rng = new Pcg32(1);
        // At 2.5 days the ruin, which needs 3 × 1, is filtered out and only the empty option
        // remains.
        for (int i = 0; i < 20; i++) Assert.Null(mix.GetArea(2.5, 1f, rng));
        // At exactly 3 days the ruin joins with weight 1 against 3, about one draw in four, so 50
        // draws are ample, and the fixed seed makes the outcome repeatable.
        Assert.Contains(Enumerable.Range(0, 50).Select(_ => mix.GetArea(3, 1f, rng)), a => a == ruin);
    }

    /// <summary>
    /// Two references hold ids that exist but belong to another kind: NextZone names an area, and
    /// Encounter names a zone. The third case gives Template a value in JSON although that field
    /// can only be set from code, which counts as a load error.
    /// </summary>
    [Fact]
    public void Wrong_kind_references_and_a_code_only_field_are_reported_where_they_are()
    {
        using var fixture = new FixtureContent()
            .Write("Data/Zones/zones.json", $$"""
                [ { "$type": "ZoneTemplate", "id": "{{ZoneTemplate.Corpse}}", "NextZone": "{{Road}}" },
                  { "$type": "ZoneTemplate", "id": "{{ZoneTemplate.Home}}" } ]
                """)
            .Write("Data/Areas/areas.json", $$"""
                [ { "$type": "AreaTemplate", "id": "{{Road}}", "Encounters": [ { "Encounter": "{{ZoneTemplate.Home}}" } ] },
                  { "$type": "AreaTemplate", "id": "{{ZoneTemplate.Graveyard}}" } ]
                """)
            .Write("Data/Encounters/e.json", $$"""
                { "$type": "Encounter", "id": "{{Ambush}}", "Bosses": [ { "Template": "Prefabs/Raider" } ] }
                """);
        using var rt = fixture.Start();

        var found = ContentCheck.Run().Findings.Select(f => (f.Kind, f.File, f.JsonPath)).ToArray();
        // Paths start at the file's root, so a record in an array file begins with its index, as
        // in $[0], while a file holding a single object goes straight to the field.
        Assert.Contains((ContentFindingKind.WrongKindReference, "content/Data/Zones/zones.json", "$[0].NextZone"), found);
        Assert.Contains((ContentFindingKind.WrongKindReference, "content/Data/Areas/areas.json", "$[0].Encounters[0].Encounter"), found);
        Assert.Contains((ContentFindingKind.LoadError, "content/Data/Encounters/e.json", "$.Bosses[0].Template"), found);
    }

    /// <summary>
    /// Only Home exists as a zone, which leaves three of the four fixed zones missing. An area
    /// stored under the Graveyard id does not count as that zone.
    /// </summary>
    [Fact]
    public void Each_missing_fixed_zone_is_a_finding_even_when_another_kind_holds_its_id()
    {
        using var fixture = new FixtureContent()
            .Write("Data/Zones/zones.json", $$"""{ "$type": "ZoneTemplate", "id": "{{ZoneTemplate.Home}}" }""")
            .Write("Data/Areas/areas.json", $$"""{ "$type": "AreaTemplate", "id": "{{ZoneTemplate.Graveyard}}" }""");
        using var rt = fixture.Start();
        var zones = ContentCheck.Run().Findings.Where(f => f.Kind == ContentFindingKind.MissingFixedZone).Select(f => (f.File, f.Message)).ToArray();
        Assert.Equal(3, zones.Length);
        // A zone whose id is found nowhere has no file to blame, so the finding names the data
        // folder. When another kind holds the id, the finding names that record's file instead.
        Assert.Contains(zones, z => z.File == "content/Data" && z.Message.Contains(ZoneTemplate.Corpse));
        Assert.Contains(zones, z => z.File == "content/Data/Areas/areas.json" && z.Message.Contains(ZoneTemplate.Graveyard)); // an area under a zone's id
        Assert.Contains(zones, z => z.Message.Contains(ZoneTemplate.SurvivorCamp));
    }
}
