using Engine;

namespace Game.Presentation;

/// <summary>
/// The shake of the game camera after hits and explosions: its strength and what is left of it. The effects hub
/// reads <see cref="shakeAmount"/>. Does nothing yet to the view: the camera does not turn by it, and nothing
/// decays it but <see cref="ResetState"/>.
/// </summary>
public class CameraShake : ScriptBehaviour
{
    /// <summary>The strength of the running shake.</summary>
    public float shakeAmount;
    /// <summary>Seconds of shake left.</summary>
    public float shakeDuration;
    public float startAmount;
    public float startDuration;
    public bool isRunning;
    public float maxAmmount = 10f;
    /// <summary>Seconds a shake lasts at most.</summary>
    public float maxDuration = 1f;

    /// <summary>Adds a hit's shake: the amount adds up uncapped, the starting values and the duration are held to their maxima.</summary>
    public void ShakeCamera(float amount, float duration)
    {
        startAmount = MathF.Min(shakeAmount + amount, maxAmmount);
        float d = MathF.Min(shakeDuration + duration, maxDuration);
        startDuration = d;
        shakeDuration = d;
        shakeAmount += amount;
    }

    public void ResetState()
    {
        isRunning = false;
        shakeAmount = 0f;
        shakeDuration = 0f;
    }
}
