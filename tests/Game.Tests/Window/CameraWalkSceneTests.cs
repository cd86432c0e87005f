using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>The camera walk scene run headless as the built app (the new character first gets up from its revive): the walk ends in the corner with no wall ever between camera and player.</summary>
public class CameraWalkSceneTests
{
    [Fact]
    public void The_camera_walk_reaches_the_corner_with_no_wall_between_camera_and_player_and_the_camera_pulled_in()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-camerawalk-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "camera-walk", "--frames", "1400", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            var summary = Regex.Match(output, @"Camera walk: (\d+) frames walked, (\d+) with a wall between camera and player; in the corner at frame \d+ the camera is ([\d.]+) m");
            Assert.True(summary.Success, output);
            Assert.True(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) > 300, summary.Value);
            Assert.Equal("0", summary.Groups[2].Value);
            Assert.InRange(double.Parse(summary.Groups[3].Value, CultureInfo.InvariantCulture), 0.3, 2.5);   // free, it sits over 3 m back
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
