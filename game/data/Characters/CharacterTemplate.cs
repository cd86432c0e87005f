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

    /// <summary>Scales the chance that stealing from this kind fails.</summary>
    public float StealModifier = 1f;

    /// <summary>The character may change weapons.</summary>
    public bool CanSwitchWeapons = true;

    /// <summary>The character may change armour.</summary>
    public bool CanSwitchArmors = true;

    /// <summary>The character may use items from its inventory.</summary>
    public bool CanUseInvenoryItems;

    public GameObject? GameObjectPrefab => Prefab;

    public string ID => id;
}
