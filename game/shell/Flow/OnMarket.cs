/*
 * Hands the whole tick to the inherited RoundThenState, with gameCameraOff set.
 */
using Engine.Trees;

namespace Game.Shell;

/// <summary>Trading's per-tick work.</summary>
public sealed class OnMarket : FlowStateTask
{
    public override TaskResult OnUpdate() => RoundThenState(gameCameraOff: true);
}
