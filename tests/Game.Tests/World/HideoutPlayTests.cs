using System.Globalization;
using Engine;
using Engine.Navigation;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// The real main scene played into the raider hideout with a fixed seed: the spawn points of the Bunker's tiles put
/// the hideout's teams down by priority and within their limits, every character on the level's navigation mesh inside
/// a tile, the encounter is announced, and one seed gives one spawn list (twice here and once in a child process).
/// </summary>
[Collection(RuntimeCollection.Name)]
public class HideoutPlayTests
{
    public const int AreaSeed = HideoutPlay.AreaSeed;

    [Fact]
    public void Playing_into_the_hideout_spawns_its_teams_by_priority_within_limits_on_the_mesh_and_announces_them()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = HideoutPlay.Run(rt);
        Assert.NotNull(level.Player);
        var encounter = level.CurrentEncounter;
        var teams = encounter.Teams!;
        var spawned = HideoutPlay.Spawned(level);
        var tiles = level.EnsureGeneration().Layout!.CurrentDungeon!.AllTiles;

        // every character stands on the level's mesh inside one of its tiles, none at the origin
        foreach (var c in spawned)
        {
            var p = c.transform.position;
            Assert.True(NavMesh.SamplePosition(p, out var hit, 0.5f, NavMesh.AllAreas) && hit.distance < 0.3f, $"{c.name} at {p} is off the mesh");
            Assert.Contains(tiles, t => t.Placement.min.x <= p.x && p.x <= t.Placement.max.x && t.Placement.min.z <= p.z && p.z <= t.Placement.max.z);
            Assert.NotEqual(Vector3.zero, p);
        }

        // within limits: the chief first fills the primary team, then its band joins as a member kind
        var primary = teams[UnitTeams.Primary];
        var band = primary.Members!.Single();
        Assert.Equal(("Raider Chief", 1, 1), (primary.Template!.DisplayName, primary.Count, primary.Limit));
        Assert.InRange(band.Count, 1, band.Limit);
        Assert.Same(primary, band.Parent);
        Assert.All(teams.Values, t => Assert.True(t.Limit <= 0 || t.Count <= t.Limit));
        Assert.Equal(primary.Count + band.Count, spawned.Count(c => c.StaticFields.Team == (int)UnitTeams.Primary));

        // by priority: the primary spawn points (20) before the secondary (10) before the misc one (0)
        int LastOf(UnitTeams t) => spawned.Where(c => c.StaticFields.Team == (int)t).Select(c => c.InstanceId).DefaultIfEmpty(int.MinValue).Max();
        int FirstOf(UnitTeams t) => spawned.Where(c => c.StaticFields.Team == (int)t).Select(c => c.InstanceId).DefaultIfEmpty(int.MaxValue).Min();
        Assert.True(LastOf(UnitTeams.Primary) < FirstOf(UnitTeams.Secondary), "a secondary character spawned before the primary team was done");
        Assert.True(LastOf(UnitTeams.Secondary) < FirstOf(UnitTeams.Misc), "the misc character spawned before the secondary team was done");
        Assert.Equal(spawned.Count(c => c.StaticFields.Team == (int)UnitTeams.Secondary), teams[UnitTeams.Secondary].Count);
        Assert.Equal(1, teams[UnitTeams.Misc].Count);
        Assert.Equal(0, teams[UnitTeams.Boss].Count);   // the hideout has no boss; the goal's boss point makes nothing

        // the census holds each team; the misc team is a team of its own
        rt.StepFrames(2);
        for (int t = 1; t <= 4; t++)
            Assert.Equal(spawned.Count(c => c.StaticFields.Team == t), level.Teams[t].Characters.Count);

        // announced with the counts as they stand
        // (the count word follows the limit, the plural the count: one chief, and militia take no plural)
        var description = encounter.GetDescription();
        Assert.Equal("raider chief and a group of militia", description);
        Assert.True(rt.Log.Contains("EnterWorldState: " + description), "the description was not logged");
        Assert.True(rt.Log.Contains("Area: Raider Hideout"));
        Assert.True(spawned.Count >= 10, string.Join("\n", HideoutPlay.SpawnList(rt)));
    }

    [Fact]
    public void One_seed_gives_one_spawn_list_twice_here_and_in_a_child_process()
    {
        string[] first, second;
        using (var rt = EngineRuntime.CreateHeadless(TestOptions.Default)) { HideoutPlay.Run(rt); first = HideoutPlay.SpawnList(rt); }
        using (var rt = EngineRuntime.CreateHeadless(TestOptions.Default)) { HideoutPlay.Run(rt); second = HideoutPlay.SpawnList(rt); }
        Assert.True(first.Length >= 10, "too few characters: " + string.Join("; ", first));
        Assert.Equal(first, second);

        var data = Directory.CreateTempSubdirectory("hollowmark-hideout-");
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "hideout-play", "--frames", "1500",
                "--seed", TestOptions.Default.Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data.FullName);
            Assert.True(exit == 0, output);
            var child = output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains(HideoutPlay.LinePrefix) && l.Contains(HideoutPlay.LineMark))
                .Select(l => l[(l.IndexOf(HideoutPlay.LinePrefix, StringComparison.Ordinal) + HideoutPlay.LinePrefix.Length)..]).ToArray();
            Assert.Equal(first, child);
        }
        finally
        {
            data.Delete(true);
        }
    }
}
