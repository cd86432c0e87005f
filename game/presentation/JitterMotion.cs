using Engine;

namespace Game.Presentation;

/// <summary>
/// A slow noise sway of a transform (the camera's, a character's). Does nothing yet: it keeps its base pose and
/// moves nothing; <see cref="GetRotation"/> is always the identity.
/// </summary>
public class JitterMotion : ScriptBehaviour
{
    /// <summary>Sway on unscaled time.</summary>
    public bool UnscaledTime;

    /// <summary>Re-read the base pose every frame.</summary>
    public bool AutoUpdatePostion;

    public Vector3 BasePosition;
    public Quaternion BaseRotation = Quaternion.identity;

    /// <summary>Takes <paramref name="target"/>'s local pose as the base.</summary>
    public void SetPosition(Transform target)
    {
        BasePosition = target.localPosition;
        BaseRotation = target.localRotation;
    }

    /// <summary>The sway's current rotation: none yet.</summary>
    public Quaternion GetRotation() => Quaternion.identity;
}
