namespace Game.Tests.Window;

/// <summary>
/// The encounter scenes run headless as the built app: on the world map the player's marker leaves the camp and meets
/// the live areas one after the other, each met once with its encounter's short description; in the hideout every
/// spawned character gets its team label.
/// </summary>
public class EncounterScenesTests
{
    private static (int Exit, string Output) Run(string scene, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-encounters-" + Path.GetRandomFileName());
        try
        {
            return AppProcess.Run(null, "--headless", "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void On_the_world_map_the_marker_starts_in_the_camp_and_meets_each_live_area_once()
    {
        var (exit, output) = Run("world-map-areas", 1000);
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("Exception", output);
        Assert.Contains("World map: 10 markers", output);
        Assert.Contains("World map: on Survivor Camp / Survivor Camp", output);
        var met = output.Split('\n').Where(l => l.Contains("World map: met ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("met ", StringComparison.Ordinal) + 4)..].TrimEnd('\r')).ToArray();
        Assert.Equal(["Raiders", "Ferals"], met);
    }

    [Fact]
    public void In_the_hideout_every_spawned_character_is_labelled_with_its_team()
    {
        var (exit, output) = Run("encounter-level", 1500);
        Assert.True(exit == 0, output);
        int spawned = output.Split('\n').Count(l => l.Contains("] Spawned ", StringComparison.Ordinal) && l.Contains(" for team ", StringComparison.Ordinal));
        Assert.True(spawned >= 10, output);
        Assert.Contains($"Encounter level: labelled {spawned} characters", output);
    }
}
