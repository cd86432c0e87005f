using Engine;
using Game.Characters;
using Game.Hud;
using Game.Shell;

namespace Game.Presentation;

// Seams: the presentation work completes these classes in place: the game camera (follow, effects,
// shake), the music source with its fades, and the effects hub with its mixer snapshots and UI sounds.
// Each does nothing harmful until then.

/// <summary>The game camera. Late in each frame it runs its effects, its follow step and its shake, in that order.</summary>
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
