using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The arena-spells scene run headless as the built app: the brute's tree, ticked by its brain, charges the player
/// from 10 m, strikes with its plain blow once in reach, and catches its breath exactly once after its health drops
/// below 30 %; every hit of its spells carries the cast id of the spell's cast event.
/// </summary>
public class ArenaSpellsSceneTests
{
    [Fact]
    public void The_brute_charges_from_ten_metres_strikes_in_reach_and_heals_once_below_thirty_percent()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-arena-spells-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "arena-spells", "--frames", "1200", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            var lines = output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("Arena spells: ")).ToList();

            int Index(string text) => lines.FindIndex(l => l.Contains(text));
            int charge = Index("Pit Brute casts Charge");
            Assert.True(charge >= 0, output);
            Assert.Contains(lines.Take(charge), l => l.Contains("faces Survivor at 10 m"));
            Assert.True(lines.FindIndex(charge, l => l.Contains("hit Pit Brute -> Survivor") && l.Contains("Charge at its cast event")) > charge, output);

            int melee = Index("Pit Brute casts Melee");
            Assert.True(melee > charge, output);
            var meleeHits = lines.Where(l => l.Contains("hit Pit Brute -> Survivor") && l.Contains("Melee at its cast event")).ToList();
            Assert.NotEmpty(meleeHits);
            var cast = new Regex(@"\(cast (-?\d+), Melee at its cast event\)");
            Assert.All(meleeHits, h => Assert.Matches(cast, h));
            Assert.Equal(meleeHits.Count, meleeHits.Select(h => cast.Match(h).Groups[1].Value).Distinct().Count());   // each blow its own cast

            int wounded = Index("Pit Brute wounded to");
            Assert.True(wounded > charge, output);
            var heals = lines.Where(l => l.Contains("Pit Brute casts Second Wind")).ToList();
            Assert.Single(heals);
            Assert.True(lines.IndexOf(heals[0]) > wounded, output);
            Assert.Contains(lines.Skip(wounded), l => Regex.IsMatch(l, @"hit Pit Brute -> Pit Brute -\d+(\.\d)? \(cast \d+\)"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
