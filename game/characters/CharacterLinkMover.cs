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
/// Carries a character across off-mesh links (jump gaps, drops) and raises <see cref="JumpStart"/> and
/// <see cref="JumpEnd"/> around a crossing. Does nothing yet: it crosses no link and raises neither event.
/// </summary>
public class CharacterLinkMover : ScriptBehaviour
{
    public OffMeshLinkMoveMethodEx m_Method = OffMeshLinkMoveMethodEx.Parabola;
    public AnimationCurve m_Curve = new();
    public bool IsRunning = true;
    public float NextJumpTime;

    /// <summary>The last link was skipped rather than crossed.</summary>
    public bool isConsumed;

    public readonly EngineEvent<OffMeshLinkData> JumpStart = new();
    public readonly EngineEvent<OffMeshLinkData> JumpEnd = new();
}
