namespace Engine.Animation.IK;

/// <summary>One bone of a solver's chain and its share of the turn.</summary>
[Serializable]
public sealed class IKBone
{
    public Transform? transform;
    public float weight = 1f;

    public IKBone() { }

    public IKBone(Transform? transform, float weight = 1f)
    {
        this.transform = transform;
        this.weight = weight;
    }
}
