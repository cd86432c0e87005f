using Engine;
using Game.Presentation;

namespace Game.Characters;

// The scope drag input and the thermal scope toggle.
public partial class CharacterControl
{
    /// <summary>Records a scope drag on the weapon in hand: its scope delta becomes (x, y, 0), and the scope counts as moved for 1 s.</summary>
    public void UpdateScope(Vector2 delta)
    {
        var w = Weapon;
        if (w == null) return;
        w.ScopeDelta = new Vector3(delta.x, delta.y, 0f);
        Timings.scopeMoveTime = Now + 1f;
    }

    /// <summary>
    /// With a weapon whose scope has thermal vision, flips its thermal vision and plays the UI pack's thermal-off
    /// sound when it was on, else the thermal-on sound. Nothing otherwise.
    /// </summary>
    public void ToggleScopeMode()
    {
        var w = Weapon;
        if (w == null || !w.Config.ScopeThermalVision) return;
        bool was = w.ThermalVision;
        w.ThermalVision = !was;
        if (was) ParticleFXSystemExtensions.Play(static s => s.ThermalModeOff);
        else ParticleFXSystemExtensions.Play(static s => s.ThermalModeOn);
    }
}
