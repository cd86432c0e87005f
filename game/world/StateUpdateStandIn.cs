using Engine;
using Game.Characters;

namespace Game.World;

/// <summary>
/// Stands in for the behaviour-state update on a character of a stand-alone scene: while that update has set no
/// walking speed, it gives the template's speed scaled for running mode or walking, and lets the body turn unless
/// the player crafts. A character whose state update sets its speed is left alone.
/// </summary>
public sealed class StateUpdateStandIn : ScriptBehaviour
{
    protected override void Update()
    {
        var c = GetComponent<CharacterControl>();
        var t = c != null ? c.CharacterTemplate : null;
        if (c == null || t == null || c.Fields.CurrentMovementSpeed > 0f) return;
        c.Fields.CurrentMovementSpeed = t.MovementSpeed * (c.Flags.Frenzy ? t.MovementSpeedScaleFrenzy : t.MovementSpeedScaleWalk);
        c.Flags.CanRotate = !c.IsPlayer || !c.IsCrafting;
    }
}
