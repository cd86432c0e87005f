using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The tutorial's pop-up window: a title, a description and the transform of the control it points at. It holds
/// them only; the tutorial controller fills and shows it.
/// </summary>
public sealed class TutorialWindow : ActiveSceneSingleton<TutorialWindow>
{
    public Label? Title;
    public Label? Description;
    /// <summary>The control or item the window points at; none when it points at nothing.</summary>
    public Transform? Target;
}
