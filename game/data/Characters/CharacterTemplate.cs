using Engine;

namespace Game.Data;

/// <summary>
/// A kind of character that can be spawned: so far only its object template and what the other definitions
/// read of it.
/// </summary>
public class CharacterTemplate : TemplateBase, ITemplateWithPrefab
{
    /// <summary>The character's object template.</summary>
    public GameObject? Prefab;

    public GameObject? GameObjectPrefab => Prefab;

    public string ID => id;
}
