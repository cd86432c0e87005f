/*
 * Pins when a profile file counts as valid: its version must be supported, and its stored hash
 * must match the one recomputed from its contents for that version. The tests write a populated
 * profile with ProfileSaveFormat.Write, which stamps version and hash, then alter the text or the
 * profile and hand the result to ValidateProfile, after Read where the text is what is checked.
 * Altering a covered value must fail, altering an uncovered one must pass, and a profile with
 * damaged records must still give a file whose hash fits the repaired contents.
 */
using Engine;
using Game.Data;
using Game.Tests.Records;
using Profile = Game.Data.LocalPlayerProfile<Game.Data.CharacterProfile>;

namespace Game.Tests.Hashing;

[Collection(RuntimeCollection.Name)]
public class ProfileValidationTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void A_file_written_at_a_supported_version_passes_its_own_check(int version)
    {
        var p = ProfileFixtures.Populated();
        var text = ProfileSaveFormat.Write(p, version);
        Assert.Equal(version, p.version);
        Assert.Equal(p.GetHashCodeWithVersion(version), p.hash);    // stamped into the profile in memory too
        var back = ProfileSaveFormat.Read(text);
        Assert.True(ProfileSaveFormat.ValidateProfile(back));
        // Equal text shows that Read keeps what Write puts out at this version and that the second
        // stamp gives the same hash.
        Assert.Equal(text, ProfileSaveFormat.Write(back, version));  // and again after a round trip
    }

    [Fact]
    public void A_profile_with_missing_texts_records_and_bad_numbers_still_writes_a_file_that_validates()
    {
        // The runtime supplies the log in which the last assertion looks for the repair warning.
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var p = ProfileFixtures.Populated();
        var c = p.CharacterProfiles[1];
        c.CurrentZone = null!;
        c.Quests.Add(null!);
        c.Slaves.Add(null!);
        c.WorldState.Locations[0].GameObjects[0] = null!;
        c.Inventory[0].Durability = float.NaN;                     // covered: the file holds the repaired value
        c.WorldState.Locations[1].GameObjects[1].position = new Vector3(float.PositiveInfinity, 0, 0);
        // Appended last, so the index in the path expected in the warning stays 1.
        p.CharacterProfiles.Add(null!);

        var text = ProfileSaveFormat.Write(p);
        Assert.True(ProfileSaveFormat.ValidateProfile(ProfileSaveFormat.Read(text)));
        Assert.Equal(4, p.CharacterProfiles.Count);
        Assert.True(rt.Log.Contains(SavedRecords.RepairWarning + "$.CharacterProfiles[1].Inventory[0].Durability"));
    }

    /// <summary>
    /// The texts to replace fit a file of the default version, 11. Version 10 is itself supported,
    /// so that row fails because the stored hash was made for 11 while the check recomputes it for
    /// 10.
    /// </summary>
    public static TheoryData<string, string, string> Tamperings => new()
    {
        // what is changed in the written text, from, to
        { "version 5", "\"version\":11", "\"version\":5" },
        { "version 12", "\"version\":11", "\"version\":12" },
        { "an earlier supported version", "\"version\":11", "\"version\":10" },
        { "an item's count", "\"Count\":28,", "\"Count\":29," },
        { "a zone's progress", "\"Progress\":3,", "\"Progress\":4," },
        { "a quest id", "\"q2\"", "\"q3\"" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_file_with_an_unsupported_version_or_a_changed_covered_value_is_invalid(string what, string from, string to)
    {
        var text = ProfileSaveFormat.Write(ProfileFixtures.Populated());
        Assert.Contains(from, text);
        var tampered = ProfileSaveFormat.Read(ReplaceFirst(text, from, to));
        Assert.False(ProfileSaveFormat.ValidateProfile(tampered), what);
    }

    [Theory]
    [InlineData("\"Name\":\"Ash 1\"", "\"Name\":\"Someone\"")]
    [InlineData("\"Music\":0.25", "\"Music\":1")]
    [InlineData("\"ActiveCharacter\":1", "\"ActiveCharacter\":0")]
    public void Changing_what_the_hash_does_not_cover_keeps_the_file_valid(string from, string to)
    {
        var text = ProfileSaveFormat.Write(ProfileFixtures.Populated());
        Assert.Contains(from, text);
        Assert.True(ProfileSaveFormat.ValidateProfile(ProfileSaveFormat.Read(ReplaceFirst(text, from, to))));
    }

    [Fact]
    public void A_missing_profile_or_hash_is_invalid()
    {
        Assert.False(ProfileSaveFormat.ValidateProfile(null));
        var p = ProfileFixtures.Populated();
        // Gives p a supported version and a matching hash, so the two failures below come from the
        // hash alone.
        ProfileSaveFormat.Write(p);
        p.hash = "";
        Assert.False(ProfileSaveFormat.ValidateProfile(p));
        p.hash = null!;
        Assert.False(ProfileSaveFormat.ValidateProfile(p));
        Assert.False(ProfileSaveFormat.ValidateProfile(new Profile()));   // never written: no hash, version 0
        Assert.Equal((false, true, true, false), (ProfileSaveFormat.IsSupportedProfileVersion(5), ProfileSaveFormat.IsSupportedProfileVersion(6),
            ProfileSaveFormat.IsSupportedProfileVersion(11), ProfileSaveFormat.IsSupportedProfileVersion(12)));
        Assert.Throws<NotSupportedException>(() => ProfileSaveFormat.Write(p, 12));
    }

    private static string ReplaceFirst(string text, string from, string to)
    {
        // The callers assert first that the text occurs, since an index of -1 would make the slice
        // throw. In "a1b1" with "1" to "2", at is 1, so "a" + "2" + "b1" gives "a2b1" and the
        // later match stays.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }
}
