using Engine;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Characters;

// The scope drag input, the player's per-frame scope and look rotation, and the thermal scope toggle.
public partial class CharacterControl
{
    private static readonly SettingsControls DefaultControls = new();

    /// <summary>Records a scope drag on the weapon in hand: its scope delta becomes (x, y, 0), and the scope counts as moved for 1 s.</summary>
    public void UpdateScope(Vector2 delta)
    {
        var w = Weapon;
        if (w == null) return;
        w.ScopeDelta = new Vector3(delta.x, delta.y, 0f);
        Timings.scopeMoveTime = Now + 1f;
    }

    /// <summary>
    /// The player's scope and look rotation of the frame (nothing for others). Scoped, the frame's scope drag turns
    /// the weapon's scope rotation (pitch clamped to the weapon's limit) and the look rotation rests at zero.
    /// Otherwise the scope rotation is zero and the look drag turns <c>Fields.lookRotation</c>, which the camera's
    /// follow turns by. Both steps scale with the reference screen height over the screen's and the camera's field
    /// of view over the reference one, and are smoothed on real time; the look rotation eases toward a goal that
    /// takes each step whole, so a drag turns by the same amount either way. A zero screen height (a minimised
    /// window) makes no step. One frame's look step is at most half a turn: a faster swipe is clamped to ±180
    /// degrees rather than wrapped, so it never turns the wrong way.
    /// </summary>
    public void UpdateScope()
    {
        if (!IsPlayer) return;
        var settings = Config.GameSettings;
        var controls = InputScales(out float h, out float fov, out float k0);
        float dt = Time.unscaledDeltaTime;
        float smoothing = settings.InputSensivityDefaultSmoothingPerFrame;

        var w = Weapon;
        if (w != null && w.Config.HasScope && w.IsScopeActiveAndNotReloading)
        {
            Timings.scopeTime += Time.deltaTime;
            var c = w.Config;
            float k = fov * k0 * controls.ScopeSensivityX * c.ScopeSensivity * settings.InputSensivityDefaultScale * h;
            var d = w.ScopeDelta;
            var r = w.ScopeRotation;
            if (h > 0f && MathExtensions.IsFinite(d))
            {
                var from = new Vector3(0f, r.y, r.z);
                var to = new Vector3(k * d.x, r.y + k * d.y, r.z + k * d.z);
                r = Vector3.SmoothDamp(from, to, ref Fields.ScopeRotationSmoothDumping, smoothing, dt);
                r.y = Maths.Clamp(r.y, -c.AimYMaxAngle, c.AimYMaxAngle);
                w.ScopeRotation = r;
            }
            w.LastScopeDelta = d;
            w.ScopeDelta = Vector3.zero;
            Fields.lookDelta = Vector3.zero;
            Fields.lookRotation = Vector3.zero;
            return;
        }

        if (w != null) w.ScopeRotation = Vector3.zero;
        if (!Flags.CanLookRotate) Fields.lookDelta = Vector3.zero;
        var delta = Fields.lookDelta;
        Fields.lookDelta = Vector3.zero;
        if (h <= 0f || !MathExtensions.IsFinite(delta)) return;
        float gain = LookDegreesPerPixel(controls, h, fov, k0);
        ref var look = ref Fields.lookRotation;
        ref var velocity = ref Fields.LookRotationSmoothDumping;
        // The goal carries the steps not yet turned; a rotation someone else set (the camera's reset or pitch clamp)
        // becomes the new goal.
        if (look != lookRotationWritten || !MathExtensions.IsFinite(lookRotationGoal))
        {
            lookRotationGoal = look;
            velocity = Vector3.zero;
        }
        lookRotationGoal.x += LookStep(-gain * delta.x);
        lookRotationGoal.y += LookStep(-gain * delta.y);
        lookRotationGoal.z = 0f;
        look.x = Maths.SmoothDamp(look.x, lookRotationGoal.x, ref velocity.x, smoothing, dt);
        look.y = Maths.SmoothDamp(look.y, lookRotationGoal.y, ref velocity.y, smoothing, dt);
        look.z = 0f;
        lookRotationWritten = look;
    }

    /// <summary>
    /// Where the look rotation is heading: the rotation plus the look steps its smoothing has not turned yet and the
    /// frame's look drag not yet taken in. A drag turns the goal by <see cref="LookDegreesPerPixel()"/> per pixel at
    /// once; the rotation follows it within a few frames.
    /// </summary>
    public Vector3 LookRotationGoal
    {
        get
        {
            var goal = Fields.lookRotation == lookRotationWritten ? lookRotationGoal : Fields.lookRotation;
            var d = Fields.lookDelta;
            if (!Flags.CanLookRotate || !MathExtensions.IsFinite(d) || d == Vector3.zero) return goal;
            float gain = LookDegreesPerPixel();
            return new Vector3(goal.x + LookStep(-gain * d.x), goal.y + LookStep(-gain * d.y), 0f);
        }
    }

    // The goal, and the look rotation as the look step last left it (a different rotation was set by someone else).
    private Vector3 lookRotationGoal, lookRotationWritten;

    /// <summary>
    /// Degrees of look rotation per pixel of look drag for the player now (screen height, camera field of view and
    /// the options); 0 while the screen has no height.
    /// </summary>
    public float LookDegreesPerPixel()
    {
        var controls = InputScales(out float h, out float fov, out float k0);
        return LookDegreesPerPixel(controls, h, fov, k0);
    }

    private float LookDegreesPerPixel(SettingsControls controls, float h, float fov, float k0)
        => h * fov * k0 * controls.LookSensivityX * Config.GameSettings.InputSensivityDefaultScale * (Flags.ManualAim ? 0.9f : 1f);

    // The player's controls options (the defaults without a profile), the reference height over the screen height
    // (0 for a screen without height), the camera's field of view over the reference one, and the extra-sensitivity factor.
    private static SettingsControls InputScales(out float h, out float fov, out float k0)
    {
        var settings = Config.GameSettings;
        var manager = SettingsManager.Instance;
        var controls = manager != null && manager.Profile != null ? manager.Profile.Settings.Controls : DefaultControls;
        k0 = controls.ExtraSensivity ? 10f : 1f;
        int height = Screen.height;
        h = height > 0 ? settings.InputSensivityDefaultReferenceHeight / height : 0f;
        var camera = Camera.main;
        fov = camera != null && settings.InputSensivityDefaultFOV > 0f ? camera.fieldOfView / settings.InputSensivityDefaultFOV : 1f;
        return controls;
    }

    /// <summary>One frame's look step in degrees as a signed turn, clamped to [-180, 180] (never wrapped to the other way round).</summary>
    public static float LookStep(float degrees) => float.IsFinite(degrees) ? Maths.Clamp(degrees, -180f, 180f) : 0f;

    /// <summary>
    /// With a weapon whose scope has thermal vision, flips its thermal vision and plays the UI pack's thermal-off
    /// sound when it was on, else the thermal-on sound. Nothing otherwise.
    /// </summary>
    public void ToggleScopeMode()
    {
        var w = Weapon;
        if (w == null || !w.Config.ScopeThermalVision) return;
        bool was = w.ThermalVision;
        w.ThermalVision = !was;
        if (was) ParticleFXSystemExtensions.Play(static s => s.ThermalModeOff);
        else ParticleFXSystemExtensions.Play(static s => s.ThermalModeOn);
    }
}
