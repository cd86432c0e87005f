using Engine;
using Game.Characters;
using Game.Presentation;

namespace Game.Shell;

// The game camera's target and whether a point is on screen.
public sealed partial class LevelController
{
    /// <summary>The game camera's target character.</summary>
    public CharacterControl? CamTarget => ThirdPersonCamera != null ? ThirdPersonCamera.CamTarget : null;

    public void SetCameraTarget(CharacterControl? character)
    {
        if (ThirdPersonCamera != null) ThirdPersonCamera.CamTarget = character;
    }

    /// <summary>
    /// Whether <paramref name="position"/> is on screen: in front of the main camera, with its viewport point inside
    /// 0 to 1 on both axes. (A point behind the camera projects into the viewport mirrored; it is not on screen.)
    /// </summary>
    public bool IsOnScreen(Vector3 position)
    {
        var cam = MainCamera != null ? MainCamera : Camera.main;
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(position);
        return v.z > 0f && v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f;
    }
}
