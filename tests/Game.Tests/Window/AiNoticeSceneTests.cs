using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The ai-notice room run headless as the built app: after the player steps into view of the three riflemen, one of
/// them targets it and the others are alarmed; the riflemen have their burst rifles out and fire them through the
/// firing cycle (rounds leave the clip), and the gunmen of the second team, turned by the shooting, fire at the riflemen.
/// </summary>
public class AiNoticeSceneTests
{
    [Fact]
    public void A_rifleman_targets_the_player_the_others_are_alarmed_and_both_teams_fire_their_guns()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-ai-notice-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "ai-notice", "--frames", "480", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            var lines = output.Split('\n');
            int step = Array.FindIndex(lines, l => l.Contains("AI notice: the player steps into view"));
            Assert.True(step > 0, output);
            var after = lines.Skip(step).ToArray();
            Assert.Contains(after, l => Regex.IsMatch(l, @"AI notice: Rifleman \w targets Player \(\d"));
            foreach (var r in new[] { "A", "B", "C" })
            {
                Assert.Contains(lines, l => l.Contains($"AI notice: Rifleman {r} draws Burst Rifle"));
                Assert.Contains(after, l => l.Contains($"AI notice: Rifleman {r} is alarmed"));
            }
            Assert.Contains(after, l => Regex.IsMatch(l, @"AI notice: Rifleman \w fires Burst Rifle at "));
            Assert.Contains(after, l => Regex.IsMatch(l, @"AI notice: Gunman \w fires 9mm Pistol at Rifleman"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
