using Engine;
using Engine.Trees;

namespace Game.Shell;

/// <summary>Writes a line to the log when the branch becomes active; succeeds.</summary>
public sealed class LogMessage : TreeTask
{
    public string Text = "";

    public override void OnStart() => Debug.Log(Text);
}
