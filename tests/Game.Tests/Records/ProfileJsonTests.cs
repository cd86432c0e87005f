/*
 * Guards the saved form of a player profile: the exact text of a new one, a lossless round trip,
 * and the handling of gaps or damage. Missing data is handled in two places, by the reader, which
 * keeps constructor values for absent or null fields, and by EnsureDefaults, which repairs a tree
 * already in memory. Maps whose lists do not fit together are rejected instead of repaired.
 * Numbers that are not finite are replaced while writing, which the second class checks through
 * the runtime's log.
 */
using System.Text.Json;
using Engine;
using Game.Characters;
using Game.Data;

namespace Game.Tests.Records;

public class ProfileJsonTests
{
    private static string Golden(string name)
    {
        // Climbs from the test binaries' folder until a parent holds the source tree, so the
        // golden file is read in place and needs no copying to the output.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Game.Tests", "Records", "Golden", name);
            // Trailing line ends are cut because an editor may add one, while the compact text has
            // none.
            if (File.Exists(path)) return File.ReadAllText(path).TrimEnd('\r', '\n');
        }
        throw new InvalidOperationException($"golden file {name} not found");
    }

    private static LocalPlayerProfile<CharacterProfile> NewRoot()
    {
        var p = new LocalPlayerProfile<CharacterProfile>();
        // The two values a new character draws; fixed so the text can be compared whole.
        p.CharacterProfiles[0].Id = "00000000-0000-4000-8000-000000000001";
        p.CharacterProfiles[0].Gender = 1;
        return p;
    }

    [Fact]
    public void A_new_root_is_written_as_the_exact_compact_text_of_its_defaults()
    {
        // Compares whole texts, so a renamed, added or reordered field or a changed default fails
        // here. Such a change alters the save format, and the golden file should change only on
        // purpose.
        Assert.Equal(Golden("NewProfile.json"), SavedRecords.ToJson(NewRoot()));
    }

    [Fact]
    public void A_fully_populated_profile_round_trips_field_by_field()
    {
        var p = ProfileFixtures.Populated();
        var json = SavedRecords.ToJson(p);
        var back = SavedRecords.FromJson<LocalPlayerProfile<CharacterProfile>>(json);
        RecordAssert.SameFields(p, back);
        // Writing the result once more must give the same text, so saving and loading repeatedly
        // does not drift.
        Assert.Equal(json, SavedRecords.ToJson(back));
        // the same stack is shared by the inventory and the equipment in memory; the file stores it twice, equal by identity
        Assert.Equal(back.CharacterProfiles[0].Inventory[0], back.CharacterProfiles[0].Equipment.EquipmentMap[EquipmentSlot.Main_Weapon]);
    }

    /// <summary>
    /// The populated profile has three characters, so valid indexes are 0 to 2: -3 becomes 0, and 3
    /// or int.MaxValue becomes 2.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(int.MaxValue, 2)]
    public void The_active_profile_is_the_active_index_clamped_into_the_list(int active, int expected)
    {
        var p = ProfileFixtures.Populated();
        p.ActiveCharacter = active;
        Assert.Same(p.CharacterProfiles[expected], p.ActiveProfile);
    }

    [Fact]
    public void Without_characters_there_is_no_active_profile()
    {
        var p = new LocalPlayerProfile<CharacterProfile>();
        // A new profile already contains one character, so the list has to be emptied first.
        p.CharacterProfiles.Clear();
        Assert.Null(p.ActiveProfile);
        p.CharacterProfiles = null!;
        Assert.Null(p.ActiveProfile);
    }

    [Fact]
    public void Absent_fields_and_explicit_nulls_keep_the_constructors_records_lists_and_texts()
    {
        // Mixes explicit nulls, down to an object inside a location, with fields left out
        // altogether. EnsureDefaults is not called, so the reader alone must supply the values
        // checked below.
        var p = SavedRecords.FromJson<LocalPlayerProfile<CharacterProfile>>(
            "{\"Settings\":null,\"hash\":null,\"CharacterProfiles\":[{\"Inventory\":null,\"Name\":null,\"Equipment\":null,\"Indicators\":null," +
            "\"WorldState\":{\"Locations\":[{\"GameObjects\":[{\"npcState\":null,\"Items\":null}]}]}}]}");
        Assert.NotNull(p.Settings.Video);
        Assert.Equal("", p.hash);
        Assert.NotNull(p.GlobalStats);              // absent: the constructor's record
        Assert.NotNull(p.HistoryCollections.StoreItemsMap);
        var c = Assert.Single(p.CharacterProfiles);
        Assert.Empty(c.Inventory);
        Assert.Equal("", c.Name);
        Assert.NotNull(c.Equipment.EquipmentMap);
        // Energy is 1 and not the type's 0, which shows that the constructor's record was kept and
        // not replaced by a blank one.
        Assert.Equal(1f, c.Indicators.Energy);
        var state = c.WorldState.Locations[0].GameObjects[0];
        Assert.True(state.npcState.IsEmpty);
        Assert.Empty(state.Items);
    }

    [Fact]
    public void EnsureDefaults_repairs_every_record_list_and_text_anywhere_in_the_tree()
    {
        var p = ProfileFixtures.Populated();
        RecordAssert.Strip(p);
        // Damage is done at three depths, a character, a slave and a placed object, so a repair
        // that stops at the upper levels fails.
        RecordAssert.DropAll(p.CharacterProfiles[1]);
        RecordAssert.DropAll(p.CharacterProfiles[2].Slaves[0]);
        RecordAssert.DropAll(p.CharacterProfiles[2].WorldState.Locations[0].GameObjects[0]);
        p.EnsureDefaults();
        RecordAssert.NothingMissing(p);
        Assert.Equal(4, p.CharacterProfiles.Count);   // the missing entry is replaced by a new character
        // Repaired records get the starting values of a new character, not zeros.
        Assert.Equal(1f, p.CharacterProfiles[1].Indicators.Energy);
        Assert.Equal(1, p.CharacterProfiles[1].Stats.Level);
        // what survived the damage is still there
        Assert.Equal(3, p.CharacterProfiles[0].Inventory.Count);
        Assert.Equal(2, p.CharacterProfiles[0].WorldState.Locations[1].GameObjects.Count);
    }

    [Fact]
    public void A_lost_review_ratio_becomes_the_default_again()
    {
        var p = SavedRecords.FromJson<LocalPlayerProfile<CharacterProfile>>("{\"GlobalStats\":{\"ReviewRatio\":0,\"Revives\":2}}");
        p.EnsureDefaults();
        // A stored ratio of 0 counts as lost and becomes 4, while Revives next to it keeps its 2.
        Assert.Equal((4f, 2), (p.GlobalStats.ReviewRatio, p.GlobalStats.Revives));
    }

    /// <summary>
    /// Maps are saved as two parallel lists, the key at an index belonging to the value at the same
    /// index. Unequal lengths or a repeated key leave no certain pairing, so reading fails; the
    /// last row shows that this also holds inside a slave.
    /// </summary>
    [Theory]
    [InlineData("\"Equipment\":{\"EquipmentMap\":{\"_keys\":[16,5],\"_values\":[{}]}}", "2 keys but 1 values")]
    [InlineData("\"Equipment\":{\"UseMap\":{\"_keys\":[21,21],\"_values\":[{},{}]}}", "appears twice")]
    [InlineData("\"ProfileStats\":{\"KillsByCharacterTemplateId\":{\"_keys\":[\"a\"],\"_values\":[]}}", "1 keys but 0 values")]
    [InlineData("\"Slaves\":[{\"ProfileStats\":{\"KillsByCharacterTemplateId\":{\"_keys\":[\"a\",\"a\"],\"_values\":[1,2]}}}]", "appears twice")]
    public void A_map_with_mismatched_lists_or_a_repeated_key_is_corrupt(string character, string expected)
    {
        // The fragment is placed between the braces of a single character, so a row gives only the
        // field under test. ThrowsAny also accepts types derived from JsonException.
        var e = Assert.ThrowsAny<JsonException>(() =>
            SavedRecords.FromJson<LocalPlayerProfile<CharacterProfile>>("{\"CharacterProfiles\":[{" + character + "}]}"));
        Assert.Contains(expected, e.Message);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so the runtime started here does not
/// overlap with that of another class in the collection.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ProfileJsonRepairTests
{
    [Fact]
    public void Non_finite_numbers_anywhere_are_written_as_defaults_and_logged()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var p = ProfileFixtures.Populated();
        var c = p.CharacterProfiles[2];
        c.Inventory[1].Durability = float.NaN;
        c.Indicators.Thirst = float.PositiveInfinity;
        c.WorldState.Locations[1].GameObjects[0].position = new Vector3(1, float.NaN, 3);
        c.WorldState.TotalTimeInMinutes = double.NegativeInfinity;
        p.Settings.Audio.Master = float.NaN;
        p.Settings.Hud.Layout[0].AnchoredPosition = new Vector2(float.NaN, 2);

        var back = SavedRecords.FromJson<LocalPlayerProfile<CharacterProfile>>(SavedRecords.ToJson(p));
        var b = back.CharacterProfiles[2];
        Assert.Equal(1f, b.Inventory[1].Durability);      // a fresh item's durability
        Assert.Equal(0f, b.Indicators.Thirst);
        // Only the broken component is replaced: x and z keep 1 and 3.
        Assert.Equal(new Vector3(1, 0, 3), b.WorldState.Locations[1].GameObjects[0].position);
        Assert.Equal(0d, b.WorldState.TotalTimeInMinutes);
        // The replacement is the field's own default, so the volume returns to 1 while thirst
        // above returns to 0.
        Assert.Equal(1f, back.Settings.Audio.Master);
        Assert.Equal(0f, back.Settings.Hud.Layout[0].AnchoredPosition.x);
        var warnings = rt.Log.Lines.Where(l => l.Type == LogType.Warning && l.Text.StartsWith(SavedRecords.RepairWarning, StringComparison.Ordinal)).ToList();
        // Six values were damaged, and the durability counts twice, which makes 7.
        Assert.Equal(7, warnings.Count);   // the worn stack is written twice: in the inventory and in the equipment
        Assert.Contains(warnings, w => w.Text.Contains("$.CharacterProfiles[2].Inventory[1].Durability"));
        Assert.Contains(warnings, w => w.Text.Contains("$.Settings.Audio.Master"));
        // Assert.Equal treats NaN as equal to NaN, which the == operator would not. Repair touches
        // only the written text.
        Assert.Equal(float.NaN, c.Inventory[1].Durability); // the profile in memory is left alone
    }
}
