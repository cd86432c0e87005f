using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The arena-blast scene run headless as the built app: the machete and the kick hurt the near dummy, the thrown pipe
/// bomb bursts among the others with damage that falls off with distance, pushes crates and leaves a burning area
/// that ticks.
/// </summary>
public class ArenaBlastSceneTests
{
    [Fact]
    public void The_swing_and_the_kick_hurt_the_near_dummy_and_the_blast_hurts_by_distance_and_leaves_a_ticking_area()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-arena-blast-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "arena-blast", "--frames", "900", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.DoesNotContain("[AttackDecayAudioEffect]", output);
            // the machete (12-18), then the bare hands' kick (3-6) on dummy A, a back attack or a critical hit raising each
            var hits = Regex.Matches(output, @"Arena blast: dummy A -([\d.]+)").Select(m => Number(m.Groups[1].Value)).ToList();
            Assert.Equal(2, hits.Count);
            Assert.InRange(hits[0], 12f, 18f * 3f);
            Assert.InRange(hits[1], 3f, 6f * 3f);
            Assert.Contains("Arena blast: the pipe bomb bursts at", output);
            var blast = Regex.Matches(output, @"Arena blast: blast: dummy [BC] -([\d.]+) at ([\d.]+) m")
                .Select(m => (Damage: Number(m.Groups[1].Value), Distance: Number(m.Groups[2].Value))).OrderBy(h => h.Distance).ToList();
            Assert.Equal(2, blast.Count);
            Assert.True(blast[0].Damage > blast[1].Damage, "the nearer dummy takes more of the blast");
            Assert.Contains("Arena blast: the burning area starts to tick", output);
            Assert.Matches(@"Arena blast: [1-6] of 6 crates pushed", output);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static float Number(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
