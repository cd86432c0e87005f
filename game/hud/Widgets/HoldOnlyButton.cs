using Engine.UI;

namespace Game.Hud;

/// <summary>
/// A button whose pointer presses go to its <see cref="ButtonHold"/> (short and long press) instead of a click;
/// its click is what keys and the gamepad invoke.
/// </summary>
public sealed class HoldOnlyButton : Button
{
    public override void OnPointerClick(PointerEvent e) { }
}
