using Engine;
using Game.Characters;

namespace Game.Data;

// Making a character of this kind in the scene.
public partial class CharacterTemplate
{
    /// <summary>
    /// A new character of this kind: an instance of <see cref="Prefab"/> at the given pose (under
    /// <paramref name="parent"/> when given) whose character takes this kind and <paramref name="team"/>; it starts,
    /// and is set up from the kind, in the next frame. None, with nothing made, when the kind has no object or its
    /// object holds no character.
    /// </summary>
    public CharacterControl? Instantiate(Vector3 position, Quaternion rotation, int team, Transform? parent = null)
    {
        if (Prefab == null || Prefab.GetComponentInChildren<CharacterControl>(true) == null) return null;
        var go = EngineObject.Instantiate(Prefab, position, rotation, parent);
        var character = go.GetComponentInChildren<CharacterControl>(true)!;
        character.CharacterTemplate = this;
        character.StaticFields.Team = team;
        return character;
    }
}
