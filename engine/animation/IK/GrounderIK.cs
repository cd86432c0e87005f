namespace Engine.Animation.IK;

/// <summary>
/// Ground alignment for the feet of a <see cref="BipedIK"/>. Does nothing yet: characters keep it
/// switched off, so <see cref="Update"/> leaves the pose as the animation made it.
/// </summary>
[Serializable]
public sealed class GrounderIK
{
    public bool enabled;
    public float weight = 1f;
    public BipedIK? solver;

    public void Update()
    {
    }
}
