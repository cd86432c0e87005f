using Engine;

namespace Game.Characters;

// Where a character stands relative to another's head: behind it, or in its view.
public partial class CharacterControl
{
    /// <summary>Within this distance (squared: 6.25) an attacker can come from behind.</summary>
    public const float BehindRange = 2.5f;

    /// <summary>An attacker outside this angle of the target's head facing is behind it, degrees.</summary>
    public const float BehindAngle = 80f;

    /// <summary>
    /// This character stands behind <paramref name="target"/>: within 2.5 m, and outside 80° of where the target's
    /// head faces. A character is never behind itself.
    /// </summary>
    public bool IsBehind(CharacterControl? target)
    {
        if (target == null || target == this) return false;
        var position = transform.position;
        if ((target.transform.position - position).sqrMagnitude >= BehindRange * BehindRange) return false;
        return !target.IsFacingHead(position, BehindAngle);
    }

    /// <summary>The angle between the character's forward direction and the direction from its head to <paramref name="point"/> is below <paramref name="angle"/> degrees.</summary>
    public bool IsFacingHead(Vector3 point, float angle)
    {
        var to = point - HeadPosition;
        var forward = transform.forward;
        float denom = MathF.Sqrt(to.sqrMagnitude * forward.sqrMagnitude);
        if (denom < 1e-15f) return false;
        float between = MathF.Acos(Maths.Clamp(Vector3.Dot(to, forward) / denom, -1f, 1f)) * Maths.Rad2Deg;
        return between < angle;
    }
}
