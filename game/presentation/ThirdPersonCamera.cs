using Engine;
using Game.Characters;

namespace Game.Presentation;


/// <summary>
/// The game camera. Late in each frame it runs its effects, its follow step and its shake, in that order.
/// Does nothing yet: the three steps are empty, so the camera stays where the scene put it.
/// </summary>
public class ThirdPersonCamera : ScriptBehaviour
{
    /// <summary>The character followed.</summary>
    public CharacterControl? CamTarget;

    /// <summary>The player's look rotation.</summary>
    public Vector3 UserRotation;

    protected override void LateUpdate()
    {
        UpdateCameraEffects();
        UpdateCamera();
        UpdateCameraShake();
    }

    public virtual void UpdateCameraEffects() { }

    public virtual void UpdateCamera() { }

    public virtual void UpdateCameraShake() { }
}
