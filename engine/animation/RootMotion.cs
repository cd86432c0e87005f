namespace Engine.Animation;

/// <summary>How a clip moves the body: a velocity in the body's own space (m/s) and a turn rate (degrees per second).</summary>
[Serializable]
public sealed class RootMotion
{
    public Vector3 velocity;
    public float turn;

    public bool IsZero => velocity.sqrMagnitude == 0f && turn == 0f;
}
