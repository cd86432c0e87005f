using Engine;

namespace Game.Presentation;

/// <summary>
/// Holds its object level in the world while its parent turns: a weather effect riding with the camera keeps its rain
/// falling straight down and its dust blowing one way however the view looks.
/// </summary>
public sealed class KeepWorldRotation : ScriptBehaviour
{
    /// <summary>The world rotation kept, in Euler degrees.</summary>
    public Vector3 Euler;

    protected override void LateUpdate() => transform.rotation = Quaternion.Euler(Euler);
}
