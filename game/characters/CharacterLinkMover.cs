using System.Collections;
using Engine;
using Engine.Navigation;

namespace Game.Characters;

/// <summary>How a character crosses an off-mesh link.</summary>
public enum OffMeshLinkMoveMethodEx
{
    Teleport = 0,
    NormalSpeed = 1,
    Parabola = 2,
    Curve = 3,
}

/// <summary>
/// Carries a character across off-mesh links (jump gaps, drops) itself: it takes the link traversal from its agent
/// and, each time the agent stands on a link, crosses it by <see cref="m_Method"/> and completes it. A link met within
/// 0.75 s of the last crossing, or one that is invalid or switched off, is skipped: the agent is warped where it
/// stands, the link completed and <see cref="isConsumed"/> set. <see cref="JumpStart"/> and <see cref="JumpEnd"/>
/// are raised by the <see cref="OffMeshLinkMoveMethodEx.Curve"/> method.
/// </summary>
public class CharacterLinkMover : ScriptBehaviour
{
    /// <summary>Seconds after a crossing during which the next link is skipped.</summary>
    public const float JumpInterval = 0.75f;

    /// <summary>Areas the mover's agent walks: 0 and 2.</summary>
    public const int AgentAreaMask = 5;

    public OffMeshLinkMoveMethodEx m_Method = OffMeshLinkMoveMethodEx.Parabola;
    public AnimationCurve m_Curve = new();
    public bool IsRunning = true;
    public float NextJumpTime;

    /// <summary>The last link was skipped rather than crossed.</summary>
    public bool isConsumed;

    public readonly EngineEvent<OffMeshLinkData> JumpStart = new();
    public readonly EngineEvent<OffMeshLinkData> JumpEnd = new();

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var agent = GetComponent<NavMeshAgent>();
        if (agent == null) yield break;
        agent.autoTraverseOffMeshLink = false;
        agent.areaMask = AgentAreaMask;
        while (IsRunning)
        {
            if (agent.isOnOffMeshLink)
            {
                var link = agent.currentOffMeshLinkData;
                if (Time.time > NextJumpTime && link.valid && link.activated)
                {
                    isConsumed = false;
                    NextJumpTime = Time.time + JumpInterval;
                    IEnumerator? crossing = m_Method switch
                    {
                        OffMeshLinkMoveMethodEx.Curve => Curve(agent, 0.5f),
                        OffMeshLinkMoveMethodEx.Parabola => Parabola(agent, 2f, 0.5f),
                        OffMeshLinkMoveMethodEx.NormalSpeed => NormalSpeed(agent),
                        _ => null,
                    };
                    if (crossing != null)
                        while (crossing.MoveNext()) yield return crossing.Current;
                    if (agent.isOnNavMesh) agent.CompleteOffMeshLink();
                }
                else
                {
                    isConsumed = true;
                    agent.Warp(agent.transform.position);
                    agent.CompleteOffMeshLink();
                }
            }
            yield return null;
        }
    }

    private static Vector3 EndPoint(NavMeshAgent agent) => agent.currentOffMeshLinkData.endPos + Vector3.up * agent.baseOffset;

    /// <summary>Walks to the link's end at the agent's speed.</summary>
    public IEnumerator NormalSpeed(NavMeshAgent agent)
    {
        var end = EndPoint(agent);
        var t = agent.transform;
        while ((t.position - end).sqrMagnitude >= 1e-10f)
        {
            t.position = Vector3.MoveTowards(t.position, end, agent.speed * Time.deltaTime);
            yield return null;
        }
    }

    /// <summary>Jumps to the link's end along a parabola <paramref name="height"/> high at its middle, in <paramref name="duration"/> seconds.</summary>
    public IEnumerator Parabola(NavMeshAgent agent, float height, float duration)
    {
        var t = agent.transform;
        var start = t.position;
        var end = EndPoint(agent);
        float n = 0f;
        while (n < 1f)
        {
            t.position = Vector3.Lerp(start, end, Maths.Clamp01(n)) + Vector3.up * (4f * height * (n - n * n));
            n += Time.deltaTime / MathF.Max(duration, 1e-5f);
            yield return null;
        }
    }

    /// <summary>Crosses along <see cref="m_Curve"/>'s height profile in <paramref name="duration"/> seconds, raising the jump events.</summary>
    public IEnumerator Curve(NavMeshAgent agent, float duration)
    {
        JumpStart.Invoke(agent.currentOffMeshLinkData);
        var t = agent.transform;
        var start = t.position;
        var end = EndPoint(agent);
        float n = 0f;
        while (n < 1f)
        {
            t.position = Vector3.Lerp(start, end, Maths.Clamp01(n)) + Vector3.up * m_Curve.Evaluate(n);
            n += Time.deltaTime / MathF.Max(duration, 1e-5f);
            if (n > 0.6f) JumpEnd.Invoke(agent.currentOffMeshLinkData);
            yield return null;
        }
    }
}
