using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A bed: something a character uses to sleep, for as long as the use lasts. A sleeper is held at its
/// <see cref="SleepPosition"/>. Only the use protocol answers yet: lying down and waking are not played.
/// </summary>
public class SleepTrigger : UsableGameObjectTrigger
{
    public override TransformSnapshot transformSnapshot => new(transform.position, transform.forward, Vector3.zero);

    /// <summary>Where a sleeper lies: the trigger's position raised by 0.2 along its up.</summary>
    public Vector3 SleepPosition => transform.position + transform.up * 0.2f;

    public override bool IsInfiniteUse => true;
    public override float UseDuration => 600000f;

    /// <summary>The sleeper gets up: its point of interest is let go.</summary>
    public override void UseEnd(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        character.POI = null;
        base.UseEnd(character);
    }
}
