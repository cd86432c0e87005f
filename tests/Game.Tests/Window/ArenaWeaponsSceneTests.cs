namespace Game.Tests.Window;

/// <summary>
/// The arena-weapons scene run headless as the built app: the scripted round goes through the character's fire gate,
/// reload and weapon switch, and the dropped machete comes to rest on the floor as a loose body.
/// </summary>
public class ArenaWeaponsSceneTests
{
    [Fact]
    public void The_scripted_round_fires_empty_reloads_switches_and_drops_the_machete()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-arena-weapons-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "arena-weapons", "--frames", "600", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.DoesNotContain("No toast list", output);
            Assert.Contains("Arena weapons: fire empty (Weapon: 9mm Pistol; Slot: Main_Weapon; Rounds: 0 / 0;", output);
            Assert.Contains("Stop reload complete = (True), charges = 0", output);
            // the clip of 12 loaded from the 30 picked up; the centre of the screen is on the dummy
            Assert.Contains("Arena weapons: aim (Weapon: 9mm Pistol; Slot: Main_Weapon; Rounds: 12 / 18; Durability: 1.000; Reload: no; Under the centre: Training Dummy", output);
            Assert.Contains("Arena weapons: drop (Weapon: Machete; Slot: Melee_Weapon; Rounds: -;", output);
            Assert.Contains("Arena weapons: aim again (Weapon: 9mm Pistol; Slot: Main_Weapon; Rounds: 12 / 18;", output);
            Assert.Matches(@"Arena weapons: Machete\(Clone\) lies loose at height 0\.\d\d, [\d.]+ m from the player, on layer Hulk", output);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
