namespace Game.World;

/// <summary>What the level controller sets on the level generator before a level is built.</summary>
public interface ILevelFlowTarget
{
    /// <summary>The flow (content path) to build next; the generator takes its centre tile offset from it.</summary>
    void UseFlow(string? flow);
}
