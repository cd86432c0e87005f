using Engine;

namespace Game.Characters;

/// <summary>An authored hand effector pose: a local position and rotation.</summary>
[Serializable]
public sealed class HandEffectorEditorTemplate
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.identity;
}
