using Engine;
using Engine.Trees;
using Game.Hud;
using Game.Characters;
using Game.Presentation;

namespace Game.Shell;

/// <summary>Writes a line to the log when the branch becomes active; succeeds.</summary>
public sealed class LogMessage : TreeTask
{
    public string Text = "";

    public override void OnStart() => Debug.Log(Text);
}
