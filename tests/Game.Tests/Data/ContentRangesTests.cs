/*
 * Feeds single numbers to the range check and looks at the problems it returns. Each case puts a
 * number into a small JSON text and writes that to a temporary content root. The check then reads
 * it from disk, so no engine runtime is needed. Table rows try both sides of one limit per field,
 * and a second test covers numbers spelled as names.
 */
using System.Globalization;
using Engine;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>Authored numbers outside what play can bear are named with their file, place and range.</summary>
public class ContentRangesTests
{
    // one row per checked field family: the file, its text around the value, the place reported, a value just inside, one just outside
    public static TheoryData<string, string, string, double, double> Families => new()
    {
        { "Project/Physics.json", "{\"gravity\": [0, {v}, 0]}", "$.gravity[1]", -1000, -1000.5 },
        { "Camera/Test.json", "{\"Postion\": [0.5, {v}, -3]}", "$.Postion[1]", 100, 100.5 },
        { "Camera/Test.json", "{\"FOV\": {v}}", "$.FOV", 179, 179.5 },
        { "Data/Items/test.json", "[{\"Config\": {\"AntiCrit\": {v}}}]", "$[0].Config.AntiCrit", 0, -0.01 },
        { "Data/Items/test.json", "[{}, {\"Config\": {\"AntiCritDamage\": {v}}}]", "$[1].Config.AntiCritDamage", 1, 1.01 },
        { "Data/Items/test.json", "[{\"Config\": {\"AntiStun\": {v}}}]", "$[0].Config.AntiStun", 100, 100.5 },
        { "Dungeon/Flows/Test.json", "{\"Archetypes\": [{\"Depth\": [0, {v}]}]}", "$.Archetypes[0].Depth[1]", 1, 1.001 },
        { "Dungeon/Flows/Test.json", "{\"Length\": [{v}, 7]}", "$.Length[0]", 1, 0 },
    };

    /// <summary>
    /// The inside value may give no problem and the outside value exactly one, which pins the limit
    /// from both sides: for gravity -1000 passes and -1000.5 is named.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void A_value_just_inside_its_range_passes_and_one_just_outside_is_named(string file, string text, string place, double inside, double outside)
    {
        Assert.Empty(Check(file, text, inside));
        var problem = Assert.Single(Check(file, text, outside));
        // Reported files carry a content/ prefix, although the temporary root has no such folder.
        Assert.Equal(("content/" + file, place), (problem.File, problem.JsonPath));
        Assert.Contains("outside", problem.Message);
        Assert.False(problem.IsWarning);
    }

    /// <summary>
    /// The inner quotes belong to the JSON, so the value arrives as a string. File and field are
    /// arbitrary, which shows that this rule is not tied to a checked field family. The second row
    /// has a leading space.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\" Infinity\"")]
    [InlineData("\"-Infinity\"")]
    public void A_number_written_as_a_named_non_number_is_refused_anywhere(string value)
    {
        var problem = Assert.Single(Check("Config/Anything.json", "{\"Speed\": {\"Max\": {v}}}", value));
        Assert.Equal(("content/Config/Anything.json", "$.Speed.Max"), (problem.File, problem.JsonPath));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: a comma, as some cultures write it, would
    /// change the JSON.
    /// </summary>
    private static IReadOnlyList<ContentProblem> Check(string file, string text, double value)
        => Check(file, text, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// Writes the text below a fresh root, checks it and removes the root even when the check
    /// throws.
    /// </summary>
    private static IReadOnlyList<ContentProblem> Check(string file, string text, string value)
    {
        var root = Directory.CreateTempSubdirectory("hollowmark-ranges-").FullName;
        try
        {
            var path = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A plain replacement is used because the braces of the JSON would confuse a format
            // string.
            File.WriteAllText(path, text.Replace("{v}", value, StringComparison.Ordinal));
            var problems = new ContentProblems();
            ContentRanges.Check(root, problems);
            return problems.Items;
        }
        finally { Directory.Delete(root, true); }
    }
}
