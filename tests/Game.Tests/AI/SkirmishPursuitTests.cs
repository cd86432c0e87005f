using Engine;
using Engine.Navigation;
using Game.AI;
using Game.Characters;
using Game.Shell;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>NPCs of the shipped kinds in the generated Bunker level off the fight: a chaser's search once the player hides, and a follower on its leader.</summary>
[Collection(RuntimeCollection.Name)]
public class SkirmishPursuitTests(ITestOutputHelper output)
{
    private const string RiflemanKind = "67b335a3-84d2-4238-970d-2b9c84d7c066";

    private enum Phase { Fight, Pursue, Seek, Wander }

    private static void Warp(CharacterControl c, Vector3 to)
    {
        var agent = c.NavMeshAgent;
        if (agent != null && agent.isOnNavMesh) agent.Warp(to);
        else c.transform.position = to;
    }

    // On the border of the walkable mesh, where the cover points lie.
    private static bool AtBorder(Vector3 at) => NavMesh.FindClosestEdge(at, out var edge, NavMesh.AllAreas) && edge.distance < 0.3f;

    private static float Flat(Vector3 a, Vector3 b) => new Vector3(a.x - b.x, 0f, a.z - b.z).magnitude;

    [Fact]
    public void A_chaser_that_loses_sight_of_the_player_covers_then_seeks_round_the_last_seen_point_then_wanders()
    {
        using var f = new SkirmishFixture();
        new GameObject("Collisions").AddComponent<CollisionManager>();
        var room = f.Room(4).center;
        var chaser = f.Put(SkirmishFixture.RaiderKind, 1, room, 0f);
        chaser.StaticFlags.IsChaser = true;
        var factions = new GameObject("Relations").AddComponent<FactionManager>();
        factions.Config = FactionManagerConfig.Load();
        f.Level.Hub.FactionManager = factions;
        f.Begin((0, 1));
        // the player steps in front of the chaser until it is seen, stays a moment, then goes back to the start room, out of sight
        var hide = f.Player.transform.position;
        for (int i = 0; i < 600 && chaser.Target != f.Player; i++)
        {
            var ahead = chaser.transform.position + chaser.transform.forward * 4f;
            if (NavMesh.SamplePosition(ahead, out var stand, 1f, NavMesh.AllAreas)) Warp(f.Player, stand.position);
            f.StepSeconds(SkirmishFixture.Frame);
        }
        f.StepSeconds(1.5f, () => f.Player.Health = f.Player.MaxHealth);
        Assert.True(chaser.Fields.lastCharacterTarget == f.Player, "the chaser never fought the player");
        Warp(f.Player, hide);
        // once the chaser has lost its target the player keeps out of the fight (a chance sighting while the chaser
        // searches or wanders starts no other one)
        for (int i = 0; i < 600 && chaser.Target != null; i++) f.StepSeconds(SkirmishFixture.Frame);
        Assert.Null(chaser.Target);
        factions.SetTeamRelation(0, 1, UnitRelation.Neutral);
        factions.SetTeamRelation(1, 0, UnitRelation.Neutral);
        // and it moves on, to the room farthest from where it was last seen, out of the chaser's reach
        var lastSeen = chaser.Fields.lastCharacterTargetSeen;
        var rooms = Enumerable.Range(0, f.Level.Layout.CurrentDungeon!.AllTiles.Count).Select(i => SkirmishFixture.Snap(f.Room(i).center));
        Warp(f.Player, rooms.MaxBy(r => Flat(r, lastSeen)));
        output.WriteLine($"aggro {chaser.AggroRange:0.0} m; last seen {lastSeen}, the player at {f.Player.transform.position}");

        var brain = chaser.AiControl!;
        var order = new List<Phase>();
        var seenInPursuit = new List<Vector3>();
        float nearestInPursuit = float.PositiveInfinity, nearestInSeek = float.PositiveInfinity, awayInWander = 0f;
        int coverDestinations = 0, pursuitFrames = 0;
        f.StepSeconds(90f, () =>
        {
            f.Player.Health = f.Player.MaxHealth;
            var phase = chaser.Target != null ? Phase.Fight : !brain.IsSearching ? Phase.Wander : brain.IsCovering ? Phase.Seek : Phase.Pursue;
            if (order.Count == 0 || order[^1] != phase) order.Add(phase);
            var at = chaser.transform.position;
            var seen = chaser.Fields.lastCharacterTargetSeen;
            switch (phase)
            {
                case Phase.Pursue:
                    pursuitFrames++;
                    nearestInPursuit = MathF.Min(nearestInPursuit, Flat(at, seen));
                    if (AtBorder(DestinationFixture.Destination(chaser))) coverDestinations++;
                    if (seenInPursuit.Count == 0 || seenInPursuit[^1] != seen) seenInPursuit.Add(seen);
                    break;
                case Phase.Seek: nearestInSeek = MathF.Min(nearestInSeek, Flat(at, seen)); break;
                case Phase.Wander: awayInWander = Flat(at, chaser.Fields.startPosition); break;
            }
            if (Time.frameCount % 15 == 0) f.AssertOnMesh();
        });
        output.WriteLine($"phases {string.Join(" > ", order)}; pursuit {pursuitFrames} frames, {coverDestinations} toward cover, nearest {nearestInPursuit:0.0} m; "
            + $"seek nearest {nearestInSeek:0.0} m; {awayInWander:0.0} m from its post at the end; last seen {string.Join(" ", seenInPursuit)}");
        Assert.Equal(new[] { Phase.Pursue, Phase.Seek, Phase.Wander }, order);
        Assert.True(coverDestinations > pursuitFrames / 2, $"{coverDestinations} of {pursuitFrames} pursuit frames went to the last-seen point, not to cover");
        Assert.True(nearestInPursuit > 3f, $"the chaser walked up to the last-seen point ({nearestInPursuit} m) while covering");
        Assert.Single(seenInPursuit);   // the first cover stretch keeps the last-seen point
        Assert.InRange(nearestInSeek, 0f, 3.5f);
        Assert.InRange(awayInWander, 0f, 10f);   // back round its post
        Assert.False(chaser.IsAlarmed);
        f.AssertOnMesh();
    }

    [Fact]
    public void A_follower_far_behind_asks_for_a_sprint_catches_up_with_its_leader_and_then_keeps_its_distance_while_the_leader_walks()
    {
        using var f = new SkirmishFixture();
        var leader = f.Put(SkirmishFixture.RaiderKind, 1, f.Room(5).center, -90f);
        var follower = f.Put(RiflemanKind, 1, f.Room(0).center + new Vector3(2f, 0f, 2f), 90f);
        f.Begin();
        var factions = f.Level.Hub.FactionManager;
        if (factions != null)
        {
            factions.SetTeamRelation(0, 1, UnitRelation.Neutral);
            factions.SetTeamRelation(1, 0, UnitRelation.Neutral);
        }
        float Apart() => Flat(leader.transform.position, follower.transform.position);
        float start = Apart();
        float keep = follower.StaticFields.FollowDistance * 1.25f + follower.StaticFields.FollowDistanceTollerance;
        bool sprinted = false;
        float caughtUpAfter = float.PositiveInfinity, behindAfterCatching = 0f;
        f.StepSeconds(20f, () =>
        {
            if (follower.IsSprinting) sprinted = true;
            if (float.IsPositiveInfinity(caughtUpAfter) && Apart() <= keep) caughtUpAfter = Time.time;
            else if (!float.IsPositiveInfinity(caughtUpAfter)) behindAfterCatching = MathF.Max(behindAfterCatching, Apart());
            if (Time.frameCount % 15 == 0) f.AssertOnMesh();
        });
        // It asks for a sprint as soon as it falls behind, standing; a sprint it cannot start then still runs down the
        // cool-down, so whether a second one starts before it has caught up running depends on the way.
        bool asked = follower.Timings.sprintCoolDown > 0f;
        Assert.True(follower.Anchor.Target == (object)leader, "the follower is not anchored on its leader");

        // the leader walks off two rooms away; the follower keeps up without treading on it
        var errandStart = leader.transform.position;
        var goal = new GameObject("Leader's errand");
        goal.transform.position = SkirmishFixture.Snap(f.Room(2).center);
        leader.POI = goal;
        float nearest = float.PositiveInfinity, farthest = 0f;
        f.StepSeconds(25f, () =>
        {
            float d = Apart();
            nearest = MathF.Min(nearest, d);
            farthest = MathF.Max(farthest, d);
            if (Time.frameCount % 15 == 0) f.AssertOnMesh();
        });
        float walked = Flat(leader.transform.position, errandStart);
        output.WriteLine($"apart {start:0.0} m, asked for a sprint {asked}, sprinted {sprinted}, caught up after {caughtUpAfter:0.0} s, then at most {behindAfterCatching:0.0} m behind; the leader walked {walked:0.0} m; apart {nearest:0.0}..{farthest:0.0} m, {Apart():0.0} m at the end");
        Assert.True(start > 10f, $"the follower started only {start} m behind");
        Assert.True(asked, "the follower never asked for a sprint to catch up");
        Assert.InRange(caughtUpAfter, 0f, 18f);
        // once caught up it falls no farther behind than a leader's wander lets it before it catches up again
        Assert.InRange(behindAfterCatching, 0f, keep + 3f);
        Assert.True(walked > 5f, $"the leader walked only {walked} m");
        Assert.InRange(nearest, 0.4f, float.PositiveInfinity);   // not piled on the leader
        Assert.InRange(farthest, 0f, keep + 5f);
        Assert.InRange(Apart(), 0.4f, keep + 3f);
    }
}
