using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Data;

namespace Game.Presentation;


/// <summary>
/// The game camera. Late in each frame it runs its effects, its follow step and its shake, in that order.
/// The follow step is a plain one (behind the followed character, turned by the look drag, pulled in front of
/// walls); the effects and the shake do nothing yet, its camera mode is a fresh <see cref="CameraConfig"/> and it
/// keeps no heat renderers.
/// </summary>
public partial class ThirdPersonCamera : ScriptBehaviour
{
    /// <summary>The character followed.</summary>
    public CharacterControl? CamTarget;

    /// <summary>The player's look rotation.</summary>
    public Vector3 UserRotation;

    /// <summary>The camera's own listener, switched off while the player carries one.</summary>
    public AudioListener? AudioListener;

    /// <summary>The camera mode in force.</summary>
    public CameraConfig CurrentConfig { get; set; } = new();

    protected override void LateUpdate()
    {
        UpdateCameraEffects();
        UpdateCamera();
        UpdateCameraShake();
    }

    public virtual void UpdateCameraEffects() { }

    /// <summary>The follow step: <see cref="FollowTarget"/>.</summary>
    public virtual void UpdateCamera() => FollowTarget();

    public virtual void UpdateCameraShake() { }

    /// <summary>Whether <paramref name="bounds"/> lie within the view of the camera on this object; false without one.</summary>
    public bool IsOnScreen(Bounds bounds)
    {
        var camera = GetComponent<Camera>();
        return camera != null && camera.IsVisible(bounds);
    }

    /// <summary>Starts the camera over: smoothing cleared, base rotation and axes from the camera transform, no shake. Does nothing yet: the camera keeps no such state.</summary>
    public void ResetCamera() { }

    /// <summary>Asks for the player's manual look to be reset. Does nothing yet: there is no manual look.</summary>
    public void ResetManualLook() { }

    /// <summary>Hands renderers to the thermal view's heat list. Does nothing yet: there is no thermal view.</summary>
    public void AddHeatRenderers(Renderer[] renderers) { }
}
