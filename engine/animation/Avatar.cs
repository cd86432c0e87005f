namespace Engine.Animation;

/// <summary>
/// How a skeleton's transforms map to humanoid bones: a path per bone from the animator's object
/// ("Hips/Spine/Chest"), empty for a bone the rig lacks. Bones are found by path when an animator
/// binds, so a cloned rig finds its own transforms.
/// </summary>
public sealed class Avatar : EngineObject
{
    /// <summary>Indexed by <see cref="HumanBodyBones"/>.</summary>
    public string[] bonePaths = new string[HumanBones.Count];

    public bool isHuman = true;

    /// <summary>Rest local rotations by bone; empty takes each bone's pose when the animator binds.</summary>
    public Quaternion[] restRotations = Array.Empty<Quaternion>();

    /// <summary>Rest local positions by bone; empty as above.</summary>
    public Vector3[] restPositions = Array.Empty<Vector3>();

    /// <summary>Height of the hips above the animator's object at rest, metres: the unit of pose hip offsets (0 takes the bound hips' height).</summary>
    public float hipHeight;

    public Avatar() { }

    public Avatar(string name) => this.name = name;

    public string PathOf(HumanBodyBones bone)
        => (uint)bone < (uint)bonePaths.Length ? bonePaths[(int)bone] ?? "" : "";
}
