using Game.Shell;

namespace Game.Screens;

/// <summary>The options screen. Does nothing yet: it has no content, so the HUD hides its options entry; showing it only records the wish.</summary>
public sealed class OptionsController : ActiveSceneSingleton<OptionsController>
{
    public bool IsVisible { get; private set; }

    /// <summary>Shows or hides the screen over <paramref name="fadeTime"/> seconds.</summary>
    public void SetVisible(bool visible, float fadeTime) => IsVisible = visible;
}
