using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.Presentation;

/// <summary>A clamped look-at test: turns its object toward <see cref="Target"/>, each Euler angle held within ±15 degrees.</summary>
public sealed class RotationTest : ScriptBehaviour
{
    public const float Limit = 15f;

    public Transform? Target;
    public CharacterControl? CharacterControl;

    protected override void Update()
    {
        if (Target != null) transform.rotation = ClampedLook(Target.position - transform.position);
    }

    /// <summary>The look rotation along <paramref name="direction"/> with every angle folded into −180..180 and clamped to ±15.</summary>
    public static Quaternion ClampedLook(Vector3 direction)
    {
        var dir = direction.magnitude < 0.00001f ? Vector3.zero : direction.normalized;
        var e = Quaternion.LookRotation(dir).eulerAngles;
        return Quaternion.Euler(
            EngineExtensions.ClampAngle(e.x, -Limit, Limit),
            EngineExtensions.ClampAngle(e.y, -Limit, Limit),
            EngineExtensions.ClampAngle(e.z, -Limit, Limit));
    }
}
