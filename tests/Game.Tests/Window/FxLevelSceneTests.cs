using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The effects scene run headless as the built app: the level plays, the script fires, the grenade goes off, the game
/// pauses; the log must show the sounds the mixer started and the pause pinning time and fading the music in.
/// </summary>
public class FxLevelSceneTests
{
    [Fact]
    public void The_effects_scene_plays_footsteps_shots_impacts_and_a_grenade_then_pauses_with_the_music_faded_in()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-fxlevel-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "fx-level", "--frames", "540", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.DoesNotContain("Failed to ProcessCollision", output);
            Assert.Contains("FX level: grenade at frame 400", output);
            Assert.Contains("FX level: paused at frame 421", output);

            var voices = Regex.Match(output, @"FX level voices by clip: (.*)");
            Assert.True(voices.Success, output);
            var counts = voices.Groups[1].Value.Split(", ").Select(p => p.Split(" ×"))
                .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
            int Sum(string prefix) => counts.Where(c => c.Key.StartsWith(prefix, StringComparison.Ordinal)).Sum(c => c.Value);
            Assert.InRange(Sum("Concrete"), 3, 5);             // a footstep every 27 frames of the walk
            Assert.InRange(Sum("Pistol") + Sum("Rifle"), 60, 90);
            Assert.InRange(Sum("Metal") + Sum("Plaster") + Sum("Wood"), 30, 45);
            Assert.True(Sum("Flesh") > 0);
            Assert.Equal(1, Sum("Blast") + Sum("Muffled"));    // the grenade's composite picks one of its two
            Assert.Equal(1, counts["BunkerHum"]);
            Assert.Equal(1, counts["BunkerTheme"]);

            // in play the music is faded out; paused, it is back at its volume within half a second and time is pinned
            var music = Regex.Matches(output, @"FX level: frame (\d+), time scale ([\d.]+), music volume ([\d.]+)")
                .Select(m => (frame: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), scale: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                    volume: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
                .ToList();
            Assert.Contains(music, m => m.frame > 150 && m.frame < 400 && m.volume == 0 && m.scale == 1);
            Assert.Contains(music, m => m.frame >= 451 && m.volume == 0.6 && m.scale == 0.00001);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
