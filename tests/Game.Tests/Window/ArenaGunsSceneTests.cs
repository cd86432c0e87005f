using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The arena-guns scene run headless as the built app: the pistol's round, aimed through the screen ray, strikes the
/// first dummy's head once; one shotgun volley at 5 m hurts the second dummy once per pellet, each pellet with its own
/// cast id; the volleys that follow take it to 0.
/// </summary>
public class ArenaGunsSceneTests
{
    [Fact]
    public void The_pistol_hits_the_head_once_and_each_pellet_of_a_volley_hits_once_with_its_own_cast()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-arena-guns-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "arena-guns", "--frames", "600", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            var lines = output.Split('\n');
            int shotgun = Array.FindIndex(lines, l => l.Contains("Arena guns: shotgun volley"));
            Assert.True(shotgun > 0, output);
            var pistol = lines.Take(shotgun).Where(l => l.Contains("Arena guns: 9mm Pistol: dummy")).ToArray();
            var head = Assert.Single(pistol);
            Assert.Contains("dummy 6 m Head", head);

            // the first volley's hits land in one frame, one per pellet
            var hit = new Regex(@"^\[(\d+)\] Arena guns: Pump Shotgun: dummy 5 m \w+ -[\d.]+ \(cast (-?\d+)\)");
            var volley = lines.Skip(shotgun).Select(l => hit.Match(l.Trim())).Where(m => m.Success).ToList();
            Assert.NotEmpty(volley);
            string frame = volley[0].Groups[1].Value;
            var first = volley.Where(m => m.Groups[1].Value == frame).Select(m => m.Groups[2].Value).ToList();
            Assert.Equal(8, first.Count);
            Assert.Equal(8, first.Distinct().Count());
            Assert.Contains("Pump Shotgun: dummy 5 m", output);
            Assert.Matches(@"Pump Shotgun: dummy 5 m \w+ -[\d.]+ \(cast -?\d+\) -> 0", output);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
