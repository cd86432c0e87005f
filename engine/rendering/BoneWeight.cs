namespace Engine;

/// <summary>The bones that move one vertex of a skinned mesh, up to four, with weights that sum to one.</summary>
public record struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    /// <summary>A vertex that follows one bone fully.</summary>
    public static BoneWeight One(int bone) => new() { boneIndex0 = bone, weight0 = 1f };
}
