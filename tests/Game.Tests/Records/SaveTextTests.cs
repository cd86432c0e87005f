/*
 * Checks saving by writing profiles with ProfileSaveFormat and comparing the text with committed
 * golden files, or reading it back and comparing the records. Most tests take their profile by
 * name from Make, so each runs once on a fresh root and once on the profile packed with awkward
 * values. Every test opens a headless runtime before it touches a profile; the last one also reads
 * that runtime's log.
 */
using System.Text;
using Engine;
using Game.Data;

namespace Game.Tests.Records;

/// <summary>The save file itself: its exact bytes, its hash, and what reading it back gives.</summary>
[Collection(RuntimeCollection.Name)]
public class SaveTextTests
{
    /// <summary>
    /// Walks from the test binaries' folder up through its parents until one contains the golden
    /// file, so the depth of the build output does not matter. Throws when the root is reached
    /// without a match.
    /// </summary>
    private static byte[] Golden(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Game.Tests", "Records", "Golden", name);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        throw new InvalidOperationException($"golden file {name} not found");
    }

    public static TheoryData<string> Profiles => new() { "NewProfile", "EveryRecordKind" };

    /// <summary>
    /// Builds a separate profile on each call, which lets a test compare a written one with an
    /// untouched twin. Any name but "NewProfile" gives the full one.
    /// </summary>
    private static LocalPlayerProfile<CharacterProfile> Make(string name)
        => name == "NewProfile" ? SaveFixtures.NewRoot() : SaveFixtures.EveryRecordKind();

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_save_file_is_byte_for_byte_the_committed_one(string name)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var text = ProfileSaveFormat.Write(Make(name));
        var expected = Golden(name + ".save.json");
        var actual = Encoding.UTF8.GetBytes(text);
        if (!expected.AsSpan().SequenceEqual(actual))
        {
            // Finds the first differing byte, or the shorter length when one text is the start of
            // the other. The message shows up to 160 bytes from 80 before it: a difference at byte
            // 200 prints bytes 120 to 279.
            int at = 0;
            while (at < Math.Min(expected.Length, actual.Length) && expected[at] == actual[at]) at++;
            int from = Math.Max(0, at - 80);
            Assert.Fail($"the save differs from byte {at}:\n  committed ...{Encoding.UTF8.GetString(expected, from, Math.Min(160, expected.Length - from))}\n" +
                        $"  written   ...{Encoding.UTF8.GetString(actual, from, Math.Min(160, actual.Length - from))}");
        }
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Writing_changes_nothing_in_memory_but_the_repairs_the_version_and_the_hash(string name)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var profile = Make(name);
        var text = ProfileSaveFormat.Write(profile);

        // Write changes the profile it is given, so the expectation starts from a second copy and
        // gets the same repairs, version and hash by hand.
        var expected = Make(name);
        expected.EnsureDefaults();
        expected.version = ProfileSaveFormat.ProfileVersion;
        expected.hash = ProfileSaveFormat.Read(text).hash;
        RecordAssert.SameFields(expected, profile);   // NaN stays NaN
        if (name == "EveryRecordKind")                 // and the shared stack stays one stack
            Assert.Same(profile.CharacterProfiles[0].Inventory[0], profile.CharacterProfiles[0].Equipment.EquipmentMap[EquipmentSlot.Main_Weapon]);
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_save_text_reads_back_to_a_profile_that_validates_and_writes_its_text_again(string name)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var profile = Make(name);
        var text = ProfileSaveFormat.Write(profile);
        var back = ProfileSaveFormat.Read(text);
        Assert.True(ProfileSaveFormat.ValidateProfile(back));
        Assert.Equal(profile.hash, back.hash);
        Assert.Equal(back.GetHashCodeWithVersion(back.version), profile.hash);
        // the first reading drops what only an item subclass has (an NPC stack's cap); from then on the text is stable
        var again = ProfileSaveFormat.Write(back);
        Assert.Equal(again, ProfileSaveFormat.Write(ProfileSaveFormat.Read(again)));
        // The full profile is left out because its subclass stacks lose fields on the first
        // reading.
        if (name == "NewProfile") Assert.Equal(text, again);
    }

    [Fact]
    public void A_sound_profile_reads_back_field_for_field()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var profile = ProfileFixtures.Populated();
        var back = ProfileSaveFormat.Read(ProfileSaveFormat.Write(profile));
        RecordAssert.SameFields(profile, back);
    }

    [Fact]
    public void Every_repaired_number_is_logged_once_per_place_it_is_written_in_writing_order()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        ProfileSaveFormat.Write(SaveFixtures.EveryRecordKind());
        // Keeps only the repair lines and cuts their common prefix. The array comparison then
        // checks order and count as well: the shared stack is reported twice, under the equipment
        // and under the inventory.
        var repairs = rt.Log.Lines.Where(l => l.Text.StartsWith(SavedRecords.RepairWarning, StringComparison.Ordinal))
            .Select(l => l.Text[SavedRecords.RepairWarning.Length..]).ToArray();
        Assert.Equal(new[]
        {
            "$.CharacterProfiles[0].Equipment.EquipmentMap._values[].Durability: NaN replaced by 1",
            "$.CharacterProfiles[0].Inventory[0].Durability: NaN replaced by 1",
            "$.CharacterProfiles[0].WorldState.DeathTime: NaN replaced by 0",
            "$.CharacterProfiles[0].WorldState.Locations[0].GameObjects[1].position.x: -Infinity replaced by 0",
            "$.CharacterProfiles[0].PlayerStats.TimePlayed: Infinity replaced by 0",
        }, repairs);
    }
}
