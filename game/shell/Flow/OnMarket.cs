using Engine;
using Engine.Trees;
using Game.Hud;
using Game.Characters;
using Game.Presentation;

namespace Game.Shell;

/// <summary>Trading's per-tick work.</summary>
public sealed class OnMarket : FlowStateTask
{
    public override TaskResult OnUpdate() => RoundThenState();
}
