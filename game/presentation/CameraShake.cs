using Engine;

namespace Game.Presentation;

/// <summary>
/// The shake of the game camera after hits and explosions, on the camera itself. A hit adds to the strength and
/// the time left; each frame <see cref="UpdateManaged"/> fades the strength with the time left and turns the
/// camera's own angles by a random (or fixed) direction of that strength; the game camera takes the result through
/// <see cref="GetCurrentShake"/>. The effects hub reads <see cref="shakeAmount"/>. Directions come from the runtime's <see cref="Rng"/>.
/// </summary>
public class CameraShake : ScriptBehaviour
{
    /// <summary>Strength per axis.</summary>
    public Vector3 ShakeAmmount = Vector3.one;
    public bool debugMode;
    /// <summary>The strength of the running shake.</summary>
    public float shakeAmount;
    /// <summary>Seconds of shake left.</summary>
    public float shakeDuration;
    public float shakePercentage;
    public float startAmount;
    public float startDuration;
    public bool isRunning;
    /// <summary>Euler degrees.</summary>
    public Vector3 rotationDelta;
    public Vector3 rotationAmount;
    public bool smooth;
    public float smoothAmount = 5f;
    public float maxAmmount = 10f;
    /// <summary>Seconds a shake lasts at most.</summary>
    public float maxDuration = 1f;
    public Transform? localTransform;
    public float smoothOverTime;
    public bool legacySmoothing;
    /// <summary>Zero for a random direction each frame.</summary>
    public Vector3 shakeVector;
    public int lastFrame = -1;

    public bool IsFixedVector => shakeVector != Vector3.zero;

    private Transform Own => localTransform != null ? localTransform : transform;

    /// <summary>Restarts with the current amount and duration.</summary>
    public void ShakeCamera()
    {
        isRunning = true;
        startAmount = shakeAmount;
        startDuration = shakeDuration;
    }

    /// <summary>Adds a hit's shake: the amount adds up uncapped, the starting values and the duration are held to their maxima.</summary>
    public void ShakeCamera(float amount, float duration)
    {
        legacySmoothing = true;
        shakeVector = Vector3.zero;
        startAmount = MathF.Min(shakeAmount + amount, maxAmmount);
        float d = MathF.Min(shakeDuration + duration, maxDuration);
        startDuration = d;
        shakeDuration = d;
        shakeAmount += amount;
    }

    /// <summary>A shake along <paramref name="vector"/>, eased over <paramref name="smoothing"/>, held to <paramref name="maxDuration"/> when that is shorter.</summary>
    public void ShakeCamera(float amount, float duration, Vector3 vector, float smoothing, float maxDuration)
    {
        smoothOverTime = smoothing;
        legacySmoothing = false;
        shakeVector = vector;
        float d = MathF.Min(shakeDuration + duration, this.maxDuration);
        if (maxDuration > 0f && maxDuration < d) d = maxDuration;
        shakeAmount += amount;
        shakeDuration = startDuration = d;
        startAmount = MathF.Min(shakeAmount, maxAmmount);
    }

    public void ResetState()
    {
        isRunning = false;
        shakeAmount = 0f;
        shakeDuration = 0f;
    }

    /// <summary>One step of the shake, at most once a frame.</summary>
    public void UpdateManaged()
    {
        int frame = Time.frameCount;
        if (frame == lastFrame) return;
        lastFrame = frame;
        float dt = Time.deltaTime;
        if (shakeDuration <= 0f) rotationDelta = Vector3.zero;
        if (shakeDuration > 0f && Time.timeScale > 0f)
        {
            var baseAngles = Own.eulerAngles;
            isRunning = true;
            shakePercentage = startDuration > 0f ? shakeDuration / startDuration : 0f;
            shakeAmount = shakePercentage * startAmount * Time.timeScale;
            var dir = IsFixedVector ? shakeVector : Rng.InsideUnitSphere;
            var delta = Vector3.Scale(dir * shakeAmount, ShakeAmmount);
            if (smoothOverTime > 0f)
            {
                if (shakePercentage > 0.999f && rotationDelta == Vector3.zero) rotationDelta = delta;
                delta = Vector3.Slerp(rotationDelta, delta, dt * smoothOverTime);
                rotationDelta = delta;
            }
            else rotationDelta = delta;
            rotationAmount = baseAngles + delta;
            shakeDuration = MathF.Max(0f, shakeDuration - dt);
        }
        else if (isRunning) isRunning = false;
    }

    /// <summary>The camera rotation with the shake on it; unchanged while no shake runs.</summary>
    public Quaternion GetCurrentShake(Quaternion rotation)
    {
        if (!isRunning) return rotation;
        if (!smooth) return Quaternion.Euler(rotationAmount);
        float dt = Time.deltaTime;
        if (legacySmoothing) return Quaternion.Lerp(rotation, Quaternion.Euler(rotationAmount), dt * smoothAmount);
        if (smoothOverTime > 0f) return rotation * Quaternion.Euler(Vector3.Slerp(rotationDelta, Vector3.zero, smoothOverTime * dt));
        return Quaternion.Lerp(rotation, Quaternion.Euler(rotationAmount), shakePercentage);
    }
}
