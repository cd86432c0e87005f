/*
 * Runs generated-level scenarios for many frames and judges what the characters did by bounds, not
 * by exact positions. A test places characters with Put, calls Begin, and then hands StepSeconds a
 * callback that samples the state while the simulation runs. The callbacks only gather counts and
 * maxima, and also check every fifteenth frame that the characters stand on the navigation mesh.
 * The totals are asserted after the run. The two fighting scenarios share Teams, while the calm
 * one places a single team and names no opponents.
 */
using Engine;
using Game.Characters;
using Game.Shell;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>NPCs of the shipped kinds in the generated Bunker level: fighting, fleeing and wandering through the whole frame.</summary>
[Collection(RuntimeCollection.Name)]
public class SkirmishTests(ITestOutputHelper output)
{
    // Raiders at the east end of the long room, militia at its west end, 8 m apart, facing each other.
    private static (List<CharacterControl> Raiders, List<CharacterControl> Militia) Teams(SkirmishFixture f, float militiaX = -4f)
    {
        new GameObject("Collisions").AddComponent<CollisionManager>();
        var room = f.Room(4).center;
        var raiders = new List<CharacterControl>();
        var militia = new List<CharacterControl>();
        // Raider i and militia member i share a z offset (-2, -1, 0), so they start 3.5 - militiaX
        // metres apart: 7.5 m at the default and 4 m with -0.5. The yaws of -90 and 90 turn the
        // two lines toward each other.
        for (int i = 0; i < 3; i++) raiders.Add(f.Put(SkirmishFixture.RaiderKind, 1, room + new Vector3(3.5f, 0f, -2f + 1f * i), -90f));
        for (int i = 0; i < 3; i++) militia.Add(f.Put(SkirmishFixture.MilitiaKind, 2, room + new Vector3(militiaX, 0f, -2f + 1f * i), 90f));
        // The pair repeats the team numbers given to Put above, so the two have to change
        // together.
        f.Begin((1, 2));
        return (raiders, militia);
    }

    [Fact]
    public void Two_armed_teams_meet_and_fight_outside_their_weapons_minimum_range_on_the_mesh()
    {
        using var f = new SkirmishFixture();
        var (raiders, militia) = Teams(f);
        var fought = new HashSet<CharacterControl>();
        int tooClose = 0, samples = 0;
        f.StepSeconds(10f, () =>
        {
            foreach (var c in f.Npcs)
            {
                // The dead, the unarmed and those without a target add no sample, so the share of
                // close samples is taken over armed engagements only.
                if (c.IsDead || c.Target == null || c.Weapon == null) continue;
                fought.Add(c);
                samples++;
                // Half a metre inside the weapon's minimum is tolerated: with a minimum of 2 m,
                // only distances under 1.5 m count.
                if (Vector3.Distance(c.transform.position, c.Target.transform.position) < c.Weapon.Range.Min - 0.5f) tooClose++;
            }
            if (Time.frameCount % 15 == 0) f.AssertOnMesh();
        });
        output.WriteLine($"fought: {fought.Count} of {f.Npcs.Count}; samples {samples}, too close {tooClose}");
        // With three characters on a side, four fighters must include at least one from each team.
        // It also means samples is above zero for the ratio below.
        Assert.True(fought.Count >= 4, $"only {fought.Count} NPCs took a target");
        // Integer division rounds the allowance down: 995 samples allow 99 close ones.
        Assert.True(tooClose <= samples / 10, $"{tooClose} of {samples} samples inside the minimum range");
        Assert.All(f.Npcs.Where(c => fought.Contains(c)), c => Assert.NotNull(c.Fields.lastCharacterTarget));
        f.AssertOnMesh();
    }

    [Fact]
    public void A_team_at_a_third_of_the_other_s_health_flees_its_distance_grows_and_it_gives_up_at_most_three_times()
    {
        using var f = new SkirmishFixture();
        // the engine's source has drawn for whatever ran before in this process: pinned before the teams draw their traits
        Rng.Seed(7);
        var (raiders, militia) = Teams(f, militiaX: -0.5f);   // mid-room, with the room's west half to run to
        // Scales each member from its own maximum so that the team's sum is a third of the
        // raiders' health. With raiders at 300 in total and militia maxima of 600, the factor is
        // 0.5, each member gets a sixth of its maximum, and the team holds 100.
        foreach (var m in militia) m.Health = m.MaxHealth / 3f * (raiders.Sum(r => r.Health) / militia.Sum(x => x.MaxHealth));
        // Average throws on an empty sequence, so at least one militia member has to stay alive up
        // to the last call after the run.
        float Apart() => militia.Where(m => !m.IsDead).Average(m => SkirmishFixture.Nearest(m, raiders));
        // where the raiders stood: the fleeing team runs from that side, while the raiders follow into their own band
        var side = raiders.Aggregate(Vector3.zero, (a, r) => a + r.transform.position) / raiders.Count;
        float FromSide() => militia.Where(m => !m.IsDead).Average(m => Vector3.Distance(m.transform.position, side));
        float start = Apart(), startFromSide = FromSide(), farthest = start, ran = 0f;
        var fled = new HashSet<CharacterControl>();
        f.StepSeconds(8f, () =>
        {
            // Fleeing can end before the run does, so everyone who fled in some frame is collected
            // rather than read off at the end.
            foreach (var m in militia) if (m.IsFleeing) fled.Add(m);
            farthest = MathF.Max(farthest, Apart());
            // Keeps the best gain over the run, so a team that runs away and later comes back
            // still passes.
            ran = MathF.Max(ran, FromSide() - startFromSide);
            if (Time.frameCount % 15 == 0) f.AssertOnMesh();
        });
        float end = Apart();
        output.WriteLine($"apart {start:0.0} m -> at most {farthest:0.0} m, {end:0.0} m at the end; at most {ran:0.0} m farther from the raiders' side; fled {fled.Count}; give-ups {string.Join(",", militia.Select(m => m.Fields.GiveUpCounter))}");
        Assert.True(fled.Count >= 2, $"only {fled.Count} fled");
        Assert.True(ran > 1.5f, $"the fleeing team got at most {ran} m farther from where the raiders stood");
        Assert.All(militia, m => Assert.InRange(m.Fields.GiveUpCounter, 0f, 3f));
        Assert.All(raiders, r => Assert.False(r.IsFleeing));
    }

    [Fact]
    public void Calm_NPCs_wander_round_their_anchors_and_look_around()
    {
        using var f = new SkirmishFixture();
        var room = f.Room(4).center;
        var calm = new List<CharacterControl>();
        // All three belong to team 1, so no enemy is there to interrupt the wandering; the
        // different yaws give them different first headings.
        for (int i = 0; i < 3; i++) calm.Add(f.Put(SkirmishFixture.RaiderKind, 1, room + new Vector3(-3f + 3f * i, 0f, 0f), i * 120f));
        f.Begin();
        var starts = calm.Select(c => c.transform.position).ToList();
        var farthest = new float[calm.Count];
        var looked = new int[calm.Count];
        float moved = 0f;
        f.StepSeconds(30f, () =>
        {
            for (int i = 0; i < calm.Count; i++)
            {
                var c = calm[i];
                // The maximum is kept, so the 15 m limit below also catches an NPC that strayed
                // too far and returned before the end.
                farthest[i] = MathF.Max(farthest[i], Vector3.Distance(c.transform.position, starts[i]));
                // Counts only aims that carry no object, which separates looking at a place from
                // watching somebody.
                if (c.POIAim.HasValue && c.POIAim.gameObject == null) looked[i]++;
                moved += c.Fields.smoothedVelocity.magnitude * SkirmishFixture.Frame;
            }
            if (Time.frameCount % 15 == 0) f.AssertOnMesh();
        });
        output.WriteLine($"farthest {string.Join(", ", farthest.Select(d => d.ToString("0.0")))} m; looked {string.Join(", ", looked)} frames");
        Assert.All(calm, c => Assert.Null(c.Target));
        // One wanderer is enough here, whereas the distance limit and the looking around below are
        // required of all three.
        Assert.Contains(farthest, d => d > 1f);                // someone wandered
        Assert.All(farthest, d => Assert.InRange(d, 0f, 15f));   // round the anchor, not away
        Assert.All(looked, n => Assert.True(n > 0, "an NPC never looked around"));
    }
}
