using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Shell;

namespace Game.Combat;

// Leading a moving target: where an NPC shooter aims so its projectile meets the target.
public partial class AutomaticWeaponControl
{
    /// <summary>Below this discriminant the intercept course has no solution.</summary>
    public const float MinInterceptDiscriminant = 0.1f;

    /// <summary>
    /// The aim offset from <paramref name="source"/> to <paramref name="target"/> (zero: no prediction): its spine, or
    /// its head when only the head is clear of the barrel; with prediction on, and the target between the near and far
    /// distances, blended toward the intercept course (with a ballistic lift when the gun asks for one), from no lead at
    /// the near distance to full lead at twice it.
    /// </summary>
    public override Vector3 AimPrediction(CharacterControl target, CharacterControl source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        var c = Config;
        if (source.Flags.ManualAim || !c.AimPrediction) return Vector3.zero;
        var targetPosition = target.transform.position;
        var offset = target.SpinePosition - targetPosition;
        var brain = source.AiControl;
        var head = target.HeadCollider;
        if (brain != null && head != null && !brain.HasClearShootingBarrelCollision(target.SpinePosition)
            && brain.HasClearShootingBarrelCollision(head.bounds.center))
            offset = head.bounds.center - targetPosition;
        var result = targetPosition - source.transform.position + offset;

        var agent = LevelController.Config.AgentConfig;
        if (!agent.AimPredict) return result;
        var barrel = source.Fields.BarrelPosition;
        float d = Vector3.Distance(target.SpinePosition, barrel);
        float near = c.Range.Min + 2f + c.AimPredictionExtraMinRange;
        float far = c.AimPredictionMaxRangeLimit ? c.Range.Max + 2f : 100000f;
        if (!(d >= near && d < far)) return result;
        float speed = agent.AimInterceptionSpeed + c.WeaponSpeed;
        var launch = barrel + source.Fields.BarrelForward * c.BarrelConfig.ProjectileOffsetVelocity;
        var v = InterceptCourse(launch, targetPosition + offset, target.Fields.smoothedVelocity, speed);
        if (c.AimPredictionHeight && agent.AimPredictHeight && BallisticAngle(d, speed, Physics.gravity.magnitude, out float angle))
            v.y += d * MathF.Tan(angle * Maths.Deg2Rad);
        if (float.IsNaN(v.x) || float.IsNaN(v.y) || float.IsNaN(v.z)) return result;
        float t = near > 0f ? Maths.Clamp01((d - near) / near) : 1f;
        return result + t * (v + aiAimMissPrediction - result);
    }

    /// <summary>
    /// The direction-like velocity (length about <paramref name="speed"/>) to shoot from <paramref name="from"/> so a
    /// projectile at that speed meets a point at <paramref name="to"/> moving with <paramref name="velocity"/>; zero
    /// without a solution.
    /// </summary>
    public static Vector3 InterceptCourse(Vector3 from, Vector3 to, Vector3 velocity, float speed)
    {
        var r = to - from;
        float a = Vector3.Dot(velocity, velocity) - speed * speed;
        float b = Vector3.Dot(r, velocity);
        float c = Vector3.Dot(r, r);
        float disc = b * b - c * a;
        if (disc < MinInterceptDiscriminant) return Vector3.zero;
        float root = MathF.Sqrt(disc);
        float s1 = (-b - root) / c, s2 = (-b + root) / c;
        float s;
        if (s1 < 0.0001f || (s2 >= 0.0001f && s1 < s2))
        {
            if (s2 < 0.0001f) return Vector3.zero;
            s = s2;
        }
        else s = s1;
        return s * r + velocity;
    }

    /// <summary>The launch angle in degrees that carries a projectile at <paramref name="speed"/> over <paramref name="distance"/> on flat ground; false out of reach.</summary>
    public static bool BallisticAngle(float distance, float speed, float gravity, out float degrees)
    {
        degrees = 0f;
        if (!(speed > 0f)) return false;
        float k = gravity * distance / (speed * speed);
        if (!(k >= -1f && k <= 1f)) return false;
        degrees = MathF.Asin(k) * 0.5f * Maths.Rad2Deg;
        return true;
    }
}
