using Engine;
using Engine.UI;
using Game.Hud;

namespace Game.Screens;

/// <summary>The active look both kinds of filter button share: icon colour on change, tween while active, border sprite.</summary>
public static class FilterLook
{
    public static void Apply(bool active, ref short lastActiveState, Image? icon, Image? border, Sprite? activeBorder, Sprite? inactiveBorder,
        Color activeColor, Color disabledColor, ClickTween? tween)
    {
        short state = (short)(active ? 1 : 0);
        if (state != lastActiveState && icon != null) icon.color = active ? activeColor : disabledColor;
        if (active && tween != null) tween.Play();
        if (border != null)
        {
            border.sprite = active ? activeBorder : inactiveBorder;
            border.enabled = border.sprite != null;
        }
        lastActiveState = state;
    }
}
