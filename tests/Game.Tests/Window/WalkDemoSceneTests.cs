using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The walk demo run headless as the built app: after its scripted keys and drags the player has walked out of the
/// start room and faces the way the camera looks.
/// </summary>
public class WalkDemoSceneTests
{
    [Fact]
    public void The_scripted_walk_takes_the_player_out_facing_the_cameras_way()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-walkdemo-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "walk-demo", "--frames", "420", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            var m = Regex.Match(output, @"Walk demo after the script: the player ([\d.]+) m from its start at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\), facing (\d+) degrees, the camera looking (\d+) degrees");
            Assert.True(m.Success, output);
            float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            Assert.True(F(1) > 4f, output);                       // out of the start room's middle
            Assert.InRange(F(3), -0.05f, 0.2f);                   // on the floor
            float off = MathF.Abs(((F(5) - F(6)) % 360f + 540f) % 360f - 180f);
            Assert.True(off < 10f, output);                       // the body faces the camera's way
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
