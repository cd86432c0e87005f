using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The rig demo run headless as the built app (fixed 1/60 s frames): at four seconds the scene reports
/// what its screenshot should show, and the numbers must say so.
/// </summary>
public class RigDemoSceneTests
{
    [Fact]
    public void At_four_seconds_the_walker_strides_the_aimer_points_at_the_marker_and_the_ragdoll_lies_whole_on_the_floor()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-rigdemo-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "rig-demo", "--frames", "245", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.DoesNotContain("has no receiver", output);
            var m = Regex.Match(output, @"Rig demo at 4 s: (\d+) footsteps, feet ([\d.]+) m apart, aim ([\d.]+) deg off, head ([\d.]+) deg off, " +
                                        @"hand ([\d.]+) m from grip, ragdoll (\w+), hips ([-\d.]+) m, joints within ([\d.]+) m, lowest part ([-\d.]+) m");
            Assert.True(m.Success, output);
            float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            Assert.InRange(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 6, 9);   // two a second once walking
            Assert.InRange(F(2), 0.2f, 1f);             // mid-stride, not feet together
            Assert.InRange(F(3), 0f, 1f);
            Assert.InRange(F(4), 0f, 5f);
            Assert.InRange(F(5), 0f, 0.01f);
            Assert.Equal("dynamic", m.Groups[6].Value);
            Assert.InRange(F(7), 0f, 0.35f);            // lying down
            Assert.InRange(F(8), 0f, 0.02f);            // no limb torn off
            Assert.InRange(F(9), -0.03f, 0.2f);         // none through the floor
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
