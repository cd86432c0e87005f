/*
 * Sends a raider over the jump link to the dais top and checks how it crosses: by parabola, at
 * once when it cannot jump, and by curve with its jump animation. Each test builds its own level,
 * lets RaiderBeforeTheDais find the link and place the raider, then calls WalkToLink, which
 * returns in the very frame the agent gets onto the link. The crossing is therefore watched from
 * its first frame, and each test steps the frames itself from there.
 */
using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;

namespace Game.Tests.Characters;

/// <summary>An NPC of a shipped kind meeting the jump link onto the dais of the Bunker's hall.</summary>
[Collection(RuntimeCollection.Name)]
public class BunkerLinkTests
{
    // An NPC on the hall floor in front of the dais, walking to the dais top (its destination set each frame, as the
    // brain does); the link's world ends.
    private static (CharacterControl Npc, Vector3 Start, Vector3 End) RaiderBeforeTheDais(BunkerWalkFixture f, bool canJump)
    {
        NavMeshLink? link = null;
        foreach (var t in f.Level.Layout.CurrentDungeon!.AllTiles)
        {
            var found = t.GameObject != null ? t.GameObject.transform.Find("DaisJump") : null;
            if (found != null) { link = found.GetComponent<NavMeshLink>(); break; }
        }
        Assert.NotNull(link);
        var lt = link!.transform;
        Vector3 start = lt.TransformPoint(link.startPoint), end = lt.TransformPoint(link.endPoint);
        // TransformDirection turns the vector with the link but ignores its scale, so this is 1.5
        // m along the link's own z axis; the sample then drops the point onto the navmesh within 1
        // m.
        var away = lt.TransformDirection(new Vector3(0f, 0f, 1.5f));
        Assert.True(NavMesh.SamplePosition(start + away, out var floor, 1f, NavMesh.AllAreas));
        var npc = ContentDatabase.ById<CharacterTemplate>(Game.Tests.Data.ShippedIds.RaiderKind).Instantiate(floor.position, Quaternion.identity, 1)!;
        for (int i = 0; i < 600 && !npc.Fields.AfterStartCompleted; i++) f.Step();
        // Set only once start-up has completed, and before the first walking step, so the flag is
        // in place when the raider reaches the link.
        npc.StaticFlags.CanJump = canJump;
        // the dais top as its point of interest, so that the brain's own destination step walks there too
        npc.POI = new GameObject("Dais top") { transform = { position = end } };
        return (npc, start, end);
    }

    private static bool WalkToLink(BunkerWalkFixture f, CharacterControl npc, Vector3 end)
    {
        // Gives up after 600 frames and returns false, so the caller can fail with its own message
        // instead of looping forever.
        for (int i = 0; i < 600; i++)
        {
            npc.AiControl!.SetDestination(end);
            f.Step();
            if (npc.NavMeshAgent!.isOnOffMeshLink) return true;
        }
        return false;
    }

    [Fact]
    public void A_raider_jumps_onto_the_dais_along_the_parabola_and_lands_on_its_top()
    {
        using var f = new BunkerWalkFixture();
        var (npc, _, end) = RaiderBeforeTheDais(f, canJump: true);
        Assert.NotNull(npc.CharacterLinkMover);
        Assert.Equal(OffMeshLinkMoveMethodEx.Parabola, npc.CharacterLinkMover!.m_Method);
        Assert.True(WalkToLink(f, npc, end), "the raider never reached the link");

        var agent = npc.NavMeshAgent!;
        float top = float.MinValue;
        int frames = 0;
        while (agent.isOnOffMeshLink && frames < 120)
        {
            npc.AiControl!.SetDestination(end);
            f.Step();
            // Height is sampled after each step, so this ends as the highest point of the arc.
            top = MathF.Max(top, npc.transform.position.y);
            frames++;
        }
        Assert.False(agent.isOnOffMeshLink);
        Assert.False(npc.CharacterLinkMover.isConsumed);
        Assert.InRange(frames * BunkerWalkFixture.Frame, 0.45f, 0.6f);
        // The arc term peaks at t = 0.5 with 8 × 0.25 = 2 m, where the chord is still half the
        // rise below the end; a rise of 0.6 m would give about 1.7 m above the top.
        Assert.InRange(top - end.y, 1.5f, 2.3f);     // 4 × 2 × (t − t²) over the rising chord
        f.Step(30);
        Assert.InRange(npc.transform.position.y, end.y - 0.1f, end.y + 0.15f);   // standing on the dais
    }

    [Fact]
    public void A_raider_that_cannot_jump_completes_the_link_at_once_without_rising()
    {
        using var f = new BunkerWalkFixture();
        var (npc, start, end) = RaiderBeforeTheDais(f, canJump: false);
        Assert.True(WalkToLink(f, npc, end), "the raider never reached the link");

        var agent = npc.NavMeshAgent!;
        float top = npc.transform.position.y;
        npc.AiControl!.SetDestination(end);
        // One step is the whole allowance: the raider must be off the link after it, without
        // having gained 0.3 m over the link's start.
        f.Step();
        top = MathF.Max(top, npc.transform.position.y);
        Assert.False(agent.isOnOffMeshLink);
        Assert.True(top < start.y + 0.3f, $"rose to {top}");
        Assert.False(npc.CharacterLinkMover!.isConsumed);
    }

    [Fact]
    public void A_curve_crossing_plays_the_jump_start_at_its_beginning_and_the_end_past_six_tenths()
    {
        using var f = new BunkerWalkFixture();
        var (npc, _, end) = RaiderBeforeTheDais(f, canJump: true);
        var mover = npc.CharacterLinkMover!;
        mover.m_Method = OffMeshLinkMoveMethodEx.Curve;
        mover.m_Curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        Assert.True(WalkToLink(f, npc, end), "the raider never reached the link");

        var agent = npc.NavMeshAgent!;
        var animator = npc.Animator!;
        // The agent got onto the link during the step that just ended, so the jump start may be
        // stamped slightly before this time; the range below allows 0.02 s for that.
        float crossingFrom = Time.time;
        bool jumpingSeen = false;
        int frames = 0;
        while (agent.isOnOffMeshLink && frames < 120)
        {
            f.Step();
            frames++;
            // Only the first 0.25 s counts, so a jump that begins late in the crossing does not
            // satisfy the check.
            if (Time.time - crossingFrom < 0.25f && animator.GetBool(CharacterControl.IsJumpingParameter)) jumpingSeen = true;
        }
        Assert.False(agent.isOnOffMeshLink);
        Assert.True(jumpingSeen, "no jump was playing early in the crossing");
        Assert.InRange(npc.Timings.jumpStartTime, crossingFrom - 0.02f, crossingFrom + 0.05f);
        // If a crossing takes 0.5 s, six tenths of it is 0.3 s, which lies inside this window.
        Assert.InRange(npc.Timings.jumpEndTime - crossingFrom, 0.25f, 0.55f);
        Assert.False(animator.GetBool(CharacterControl.IsJumpingParameter));
    }
}
