/*
 * Builds the final view rotation in a local and writes it once, after the follow law has stored
 * its base axes, so TransformDirection steers by the unshaken view.
 */
using Engine;

namespace Game.Presentation;

// The last late step: shake, recoil and the melee punch on top of the rotation the follow law left.
public partial class ThirdPersonCamera
{
    public void UpdateCameraShake()
    {
        // Runs before the round-over return, so the shake still updates while the orbit's rotation
        // is left alone.
        if (CameraShake != null) CameraShake.UpdateManaged();
        var lv = Level;
        if (lv != null && lv.LevelState.IsRoundOver) return;
        var cam = CameraTransform;
        if (cam == null) return;
        var rotation = cam.rotation;
        if (CameraShake != null) rotation = CameraShake.GetCurrentShake(rotation);
        if (CameraRecoil != null) rotation = CameraRecoil.GetCurrentRecoil(rotation);
        ref var m = ref MeleeCameraState;
        if (m.PunchDuration > 0f)
        {
            float e = Time.unscaledTime - m.PunchTime;
            if (e < m.PunchDuration)
            {
                float t = e / m.PunchDuration;
                // Halfway through, 1 - 0.25 leaves 75% of the punch; past the end the factor would
                // turn negative.
                float a = (1f - t * t) * m.PunchAmount;
                var l = cam.InverseTransformDirection(m.PunchDirection);
                rotation *= Quaternion.Euler(-l.y * a, l.x * a, 0f);
            }
        }
        cam.rotation = rotation;
    }
}
