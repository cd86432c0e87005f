using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The persistence of a character, on the character's parent object (its presence makes the character persistent):
/// it saves the character's template, snapshot, body position and rotation, and hands a saved snapshot and team back.
/// </summary>
public class PersistentCharacterGameObject : PersistentGameObject
{
    /// <summary>The character below this object; none when there is none.</summary>
    public CharacterControl? Character => GetComponentInChildren<CharacterControl>(true);

    /// <summary>
    /// Saves the character below: its template's id, a fresh snapshot (which the character keeps as its own), and the
    /// character's own rounded position and rotation in place of this object's. Without a character, the base save.
    /// </summary>
    public override void SaveState(GameObjectState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var character = Character;
        if (character != null) Template = character.CharacterTemplate;
        base.SaveState(state);
        if (character == null) return;
        var snapshot = character.GetNPCSnapshot();
        character.NPCSnapshot = snapshot;
        state.npcState = snapshot;
        state.position = MathExtensions.Round(character.transform.position, PositionDecimals);
        state.rotation = character.transform.rotation;
    }

    /// <summary>
    /// A state with a snapshot (non-empty id) gives the character below that snapshot, its team and the state's
    /// character definition (a definition of another kind leaves the character's template as it is); then the base
    /// restore. The template applies the snapshot when the character starts.
    /// </summary>
    public override void RestoreState(GameObjectState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var character = Character;
        var snapshot = state.npcState;
        if (character != null && snapshot != null && !snapshot.IsEmpty)
        {
            character.NPCSnapshot = snapshot;
            character.StaticFields.Team = snapshot.Team;
            if (state.Template is CharacterTemplate template) character.CharacterTemplate = template;
        }
        base.RestoreState(state);
    }
}
