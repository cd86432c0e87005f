using Engine.Trees;

namespace Game.Shell;

/// <summary>The world map's per-tick work.</summary>
public sealed class OnMap : FlowStateTask
{
    public override TaskResult OnUpdate() => RoundThenState(farClip: 75f, screen: true);
}
