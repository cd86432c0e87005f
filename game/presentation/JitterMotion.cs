using Engine;

namespace Game.Presentation;

/// <summary>
/// A slow fractal-noise sway of a transform (the camera's on the world map and in the market, a character's for
/// its jittered turning). Each frame the noise clocks advance and the local pose is the base pose plus the sway.
/// The clocks and noise directions are drawn from the runtime's <see cref="Rng"/> when the component wakes.
/// </summary>
public class JitterMotion : ScriptBehaviour
{
    public float positionFrequency = 0.2f;
    public float rotationFrequency = 0.2f;
    public float positionAmount = 1f;
    public float rotationAmount = 30f;
    public Vector3 positionComponents = Vector3.one;
    public Vector3 rotationComponents = new(1f, 1f, 0f);
    public int positionOctave = 3;
    public int rotationOctave = 3;
    public float timePosition;
    public float timeRotation;
    public readonly Vector2[] noiseVectors = new Vector2[6];

    /// <summary>Sway on unscaled time.</summary>
    public bool UnscaledTime;

    /// <summary>Re-read the base pose every frame.</summary>
    public bool AutoUpdatePostion;

    public float GlobalScale = 1f;

    public Vector3 BasePosition;
    public Quaternion BaseRotation = Quaternion.identity;

    protected override void Awake()
    {
        timePosition = Rng.Presentation.NextValue() * 10f;
        timeRotation = Rng.Presentation.NextValue() * 10f;
        for (int i = 0; i < noiseVectors.Length; i++)
        {
            float r = Rng.Presentation.NextValue() * MathF.PI * 2f;
            noiseVectors[i] = new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
        SetPosition(transform);
    }

    protected override void OnEnable()
    {
        GlobalScale = 1f;
        SetPosition(transform);
    }

    /// <summary>Takes <paramref name="target"/>'s local pose as the base.</summary>
    public void SetPosition(Transform target)
    {
        BasePosition = target.localPosition;
        BaseRotation = target.localRotation;
    }

    protected override void Update() => Step();

    /// <summary>One frame of sway: the clocks advance and the local pose is set from the base and the noise.</summary>
    public void Step()
    {
        if (AutoUpdatePostion) SetPosition(transform);
        float dt = UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        timePosition += dt * positionFrequency * GlobalScale;
        timeRotation += dt * rotationFrequency * GlobalScale;
        if (positionAmount != 0f)
        {
            var n = Noise(0, timePosition, positionOctave);
            transform.localPosition = BasePosition + Vector3.Scale(2f * n, positionComponents) * positionAmount;
        }
        if (rotationAmount != 0f)
            transform.localRotation = Quaternion.Euler(Vector3.Scale(2f * Noise(3, timeRotation, rotationOctave), rotationComponents) * rotationAmount) * BaseRotation;
    }

    /// <summary>Advances the rotation clock and answers the rotation of the noise alone, without the base.</summary>
    public Quaternion GetRotation()
    {
        float dt = UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        timeRotation += dt * rotationFrequency * GlobalScale;
        return Quaternion.Euler(Vector3.Scale(2f * Noise(3, timeRotation, rotationOctave), rotationComponents) * rotationAmount);
    }

    // three fbm values along noise directions first..first+2 at time t
    private Vector3 Noise(int first, float t, int octaves)
        => new(Maths.FractalNoise(noiseVectors[first] * t, octaves), Maths.FractalNoise(noiseVectors[first + 1] * t, octaves),
               Maths.FractalNoise(noiseVectors[first + 2] * t, octaves));
}
