/*
 * Starts the built app headless on the aim-demo scene, finds the report it logs at 4 s, and checks
 * the angles, distance and weight that regexes pull out of that line.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>The aim demo run headless as the built app: after 4 s the aimers' barrels and every head are on the marker, the rifleman's off hand on its grip.</summary>
public class AimDemoSceneTests
{
    [Fact]
    public void The_aimers_barrels_and_heads_are_on_the_marker_and_the_rifle_hand_on_its_grip()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-aimdemo-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "aim-demo", "--frames", "250", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            var line = Regex.Match(output, @"Aim demo at 4 s: (.*)");
            Assert.True(line.Success, output);
            // Reads the first capture as a number. A pattern that finds nothing leaves an empty
            // group, so a role missing from the report ends the test with a FormatException.
            float F(string pattern) => float.Parse(Regex.Match(line.Groups[1].Value, pattern).Groups[1].Value, CultureInfo.InvariantCulture);
            foreach (var role in new[] { "rifle", "pistol", "sneak" })
                Assert.True(F(role + @": barrel ([\d.]+) deg") < 3f, line.Value);
            // The barrel entry is skipped up to its comma, so machete and reload are held only to
            // the head limit.
            foreach (var role in new[] { "rifle", "pistol", "machete", "reload", "sneak" })
                Assert.True(F(role + @": barrel [^,]+, head ([\d.]+) deg") < 10f, line.Value);
            Assert.True(F(@"rifle: barrel [^,]+, head [^,]+, off hand ([\d.]+) m") < 0.05f, line.Value);
            Assert.Equal(0f, F(@"machete: barrel [^,]+, head [^,]+, off hand [^,]+, aim weight ([\d.]+)"));
        }
        finally
        {
            // A locked directory must not hide the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
