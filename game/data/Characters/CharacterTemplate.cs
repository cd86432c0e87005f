using Engine;

namespace Game.Data;

/// <summary>
/// A kind of character that can be spawned. Grown by the issue of character templates and their
/// application (faction, gender, AI mode, health, loot, weighted loadout options).
/// </summary>
public class CharacterTemplate : TemplateBase, ITemplateWithPrefab
{
    /// <summary>The character's object template.</summary>
    public GameObject? Prefab;

    public GameObject? GameObjectPrefab => Prefab;

    public string ID => id;
}
