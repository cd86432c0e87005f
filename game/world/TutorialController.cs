using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The tutorial: it dims the screen with its mask around the control it explains and fills the tutorial window.
/// Does nothing yet: no tutorial step runs, so its mask (when a scene gives it one) stays as the scene left it;
/// other parts read <see cref="IsMaskOn"/> and <see cref="Canvas"/>.
/// </summary>
public sealed class TutorialController : ActiveSceneSingleton<TutorialController>
{
    /// <summary>The mask object that dims everything but the explained control.</summary>
    public GameObject? Mask;
    /// <summary>The tutorial's own canvas.</summary>
    public Canvas? Canvas;

    /// <summary>The mask is shown (active in the hierarchy).</summary>
    public bool IsMaskOn => Mask != null && Mask.activeInHierarchy;
}
