using Engine;
using Game.Shell;
using Game.World;

namespace Game.Presentation;

/// <summary>
/// A lamp the day-night cycle switches: with <see cref="Smooth"/> its intensity follows the level's light value;
/// otherwise it comes on while the sun is below <see cref="threshold"/>, and on each switch (with a
/// <see cref="Target"/>) moves under the target at <see cref="Offset"/> and <see cref="Rotation"/>.
/// </summary>
public sealed class LightSensor : ScriptBehaviour
{
    public bool Smooth;
    public float SmoothIntencity = 2f;
    public float threshold = 0.3f;
    public Transform? Target;
    public Vector3 Offset;
    public Vector3 Rotation;

    [NotAuthored] public Light? Light;
    [NotAuthored] private DayNightCycle? dayNightCycle;
    [NotAuthored] private LevelController? levelController;
    [NotAuthored] public float value = -1f;
    [NotAuthored] public bool isOn;

    protected override void Start()
    {
        dayNightCycle = DayNightCycle.Instance;
        Light = GetComponent<Light>();
        if (dayNightCycle == null || Light == null)
        {
            if (Light != null) Light.enabled = false;
            enabled = false;
            return;
        }
        levelController = LevelController.Instance;
    }

    protected override void Update()
    {
        if (Light == null || dayNightCycle == null) return;
        if (Smooth)
        {
            float light = levelController != null ? levelController.LightValue : 0f;
            Light.intensity = SmoothIntencity * Maths.Clamp01(light);
            bool lit = Light.intensity > 0f;
            if (Light.enabled != lit) Light.enabled = lit;
            return;
        }
        var sun = dayNightCycle.Sunlight;
        if (sun == null) return;
        float sunlight = sun.intensity;
        if (sunlight == value) return;
        value = sunlight;
        bool on = sunlight < threshold;
        if (Light.enabled != on) Light.enabled = on;
        if (on != isOn && Target != null)
        {
            transform.SetParent(Target, worldPositionStays: false);
            transform.localPosition = Offset;
            transform.localRotation = Quaternion.Euler(Rotation);
        }
        isOn = on;
    }
}
