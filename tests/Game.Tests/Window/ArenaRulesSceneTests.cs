using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The arena-rules scene run headless as the built app: the five scripted steps must reach the dummy through the
/// damage rules and the effects, each with the amount, part, critical flag and knock the log reports.
/// </summary>
public class ArenaRulesSceneTests
{
    [Fact]
    public void The_scripted_steps_hurt_knock_out_poison_and_heal_the_dummy()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-arena-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "arena-rules", "--frames", "420", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.Contains("Arena rules: Survivor faces Training Dummy (100 health)", output);
            Assert.Contains("step 1 torso hit on Torso, shown -15.0, health 85.0", output);
            Assert.Contains("step 2 head crit on Head, shown -32.0 critical, health 53.0, KO for 5.0 s", output);   // 8 × 4 in band D
            Assert.Contains("step 3 back attack on Torso, shown -12.0 from behind, health 41.0", output);           // in combat: no × 1.25
            Assert.Contains("step 4 poison applied", output);

            // the heal is cut by the poison's heal ratio (0.9 for one dose) and lands after one or two ticks of 2
            var heal = Regex.Match(output, @"step 5 heal on Torso, shown ([\d.]+), health ([\d.]+)");
            Assert.True(heal.Success, output);
            Assert.Equal("18.0", heal.Groups[1].Value);
            float health = float.Parse(heal.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.Contains(health, new[] { 41f - 2f + 18f, 41f - 4f + 18f });
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
