using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The characters demo run headless as the built app: three seconds after the cast is put in the start room the
/// scene reports how they stand, and men and women alike must stand on the floor, neither floating nor sunk.
/// </summary>
public class CharactersDemoSceneTests
{
    [Fact]
    public void The_cast_stands_on_the_start_rooms_floor_at_full_height()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-charsdemo-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "characters-demo", "--frames", "300", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.DoesNotContain("has no receiver", output);
            var m = Regex.Match(output, @"Characters demo at 3 s: (\d+) standing \(([\w, ]+)\), toes ([-\d.]+) to ([-\d.]+) m over the floor, heads ([\d.]+) to ([\d.]+) m");
            Assert.True(m.Success, output);
            float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            Assert.Equal("4", m.Groups[1].Value);
            Assert.Equal("Male, Male, Male, Female", m.Groups[2].Value);   // the player, two raiders, the trader
            Assert.InRange(F(3), 0f, 0.05f);           // the toe bones sit just above the soles
            Assert.InRange(F(4), 0f, 0.05f);
            Assert.InRange(F(5), 1.3f, 1.6f);           // the head bones at standing height for 1.65 and 1.75 m
            Assert.InRange(F(6), 1.3f, 1.6f);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
