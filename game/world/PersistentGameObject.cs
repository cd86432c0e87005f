using Engine;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A world object saved with its place (a built structure, a container, a character's holder): it writes its
/// definition id, position and rotation into a fresh state and takes its definition back from a restored one.
/// The level saves one per object below the persistent-objects root.
/// </summary>
public class PersistentGameObject : ScriptBehaviour, IPersistentObject
{
    /// <summary>Decimals a saved position keeps on each axis.</summary>
    public const int PositionDecimals = 3;

    /// <summary>The definition the object is made from; authored, or set on restore. Without one the object is not rebuilt.</summary>
    public TemplateBase? Template;

    /// <summary>Takes the definition resolved from the state; position and rotation were applied when the object was created.</summary>
    public virtual void RestoreState(GameObjectState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Template = state.Template as TemplateBase;
    }

    /// <summary>
    /// Writes the rounded position (3 decimals, halves to even), the rotation, an empty snapshot and the definition
    /// id (empty without a definition).
    /// </summary>
    public virtual void SaveState(GameObjectState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.position = MathExtensions.Round(transform.position, PositionDecimals);
        state.rotation = transform.rotation;
        state.npcState = new NPCSnapshot();
        if (Template != null) state.templateId = Template.id;
    }
}
