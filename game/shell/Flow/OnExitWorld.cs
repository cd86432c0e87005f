using Engine.Trees;

namespace Game.Shell;

/// <summary>Leaving a level: its state's tree update.</summary>
public sealed class OnExitWorld : FlowStateTask
{
    public override TaskResult OnUpdate() => RoundThenState();
}
