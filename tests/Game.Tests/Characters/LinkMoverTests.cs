using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;

namespace Game.Tests.Characters;

/// <summary>The link mover carrying an agent across gaps joined by off-mesh links.</summary>
[Collection(RuntimeCollection.Name)]
public class LinkMoverTests
{
    private const float Frame = 1f / 60f;

    // Floors from x = -10 with a 2 m gap at each given x, each gap joined by a link; the floor ends at x = 14.
    private static void Gaps(params float[] gapsAt)
    {
        var root = new GameObject("Level");
        float from = -10f;
        foreach (float g in gapsAt)
        {
            Floor(root, from, g - 1f);
            from = g + 1f;
            var link = new GameObject("Link").AddComponent<NavMeshLink>();
            link.startPoint = new Vector3(g - 1.6f, 0f, 0f);
            link.endPoint = new Vector3(g + 1.6f, 0f, 0f);
        }
        Floor(root, from, 14f);
        root.AddComponent<NavMeshSurface>().BuildNavMesh();
    }

    private static void Floor(GameObject root, float x0, float x1)
    {
        var go = new GameObject("Floor");
        go.transform.SetParent(root.transform, false);
        go.transform.position = new Vector3((x0 + x1) * 0.5f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, 1f, 10f);
    }

    // As a character's body: it walks itself toward its agent's next corner off the links, and the agent follows it.
    private sealed class Body : ScriptBehaviour
    {
        protected override void Update()
        {
            var agent = GetComponent<NavMeshAgent>()!;
            if (agent.isOnOffMeshLink || !agent.hasPath) return;
            transform.position = Vector3.MoveTowards(transform.position, agent.steeringTarget, 3f * Time.deltaTime);
        }
    }

    private static (NavMeshAgent Agent, CharacterLinkMover Mover) Walker()
    {
        var go = new GameObject("Walker");
        go.transform.position = new Vector3(-6f, 0f, 0f);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.updatePosition = false;
        agent.updateRotation = false;
        go.AddComponent<Body>();
        var mover = go.AddComponent<CharacterLinkMover>();
        return (agent, mover);
    }

    [Fact]
    public void A_link_is_crossed_by_a_parabola_two_metres_high_in_half_a_second_and_then_completed()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Gaps(0f);
        var (agent, mover) = Walker();
        rt.StepFrames(1, Frame);
        Assert.False(agent.autoTraverseOffMeshLink);
        Assert.Equal(OffMeshLinkMoveMethodEx.Parabola, mover.m_Method);
        Assert.True(agent.SetDestination(new Vector3(8f, 0f, 0f)));
        Assert.True(rt.StepUntil(() => agent.isOnOffMeshLink, 600));
        float top = float.MinValue;
        int frames = 0;
        while (agent.isOnOffMeshLink && frames < 120)
        {
            rt.Step(Frame);
            top = MathF.Max(top, agent.transform.position.y);
            frames++;
        }
        Assert.False(agent.isOnOffMeshLink);
        Assert.False(mover.isConsumed);
        Assert.InRange(top, 1.9f, 2.05f);                 // 4 × 2 × (t − t²) peaks at 2 m
        Assert.InRange(frames * Frame, 0.45f, 0.6f);
        Assert.True(agent.transform.position.x > 1.4f);    // on the far side
    }

    [Fact]
    public void A_second_link_met_within_three_quarters_of_a_second_is_skipped_by_a_warp()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Gaps(0f, 3.8f);   // the second gap's link starts 1.0 m after the first one ends
        var (agent, mover) = Walker();
        rt.StepFrames(1, Frame);
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 0f)));
        Assert.True(rt.StepUntil(() => agent.isOnOffMeshLink, 600));
        float firstAt = Time.time;
        Assert.True(rt.StepUntil(() => !agent.isOnOffMeshLink, 120));
        Assert.True(rt.StepUntil(() => mover.isConsumed, 120));
        Assert.True(Time.time - firstAt < CharacterLinkMover.JumpInterval + Frame);
        Assert.False(agent.isOnOffMeshLink);
        Assert.True(agent.transform.position.y < 0.5f);    // not jumped: warped where it stood and completed
    }
}
