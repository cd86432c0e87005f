using Engine;

namespace Game.Characters;

/// <summary>An authoring aid for hand effector poses: at start its object takes the template's local position and rotation, when one is set.</summary>
public class HandEffectorEditor : ScriptBehaviour
{
    public HandEffectorEditorTemplate? HandEffectorEditorTemplate;

    protected override void Start()
    {
        var t = HandEffectorEditorTemplate;
        if (t == null) return;
        transform.localPosition = t.Position;
        transform.localRotation = t.Rotation;
    }
}
