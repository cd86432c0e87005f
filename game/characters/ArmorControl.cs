using Engine;
using Game.Data;

namespace Game.Characters;

/// <summary>
/// One armour model set under a character: the armour definition it shows and its weighted model looks. The
/// character collects them at creation and keys them by definition. Holds its fields only yet: it is never shown
/// or hidden, and takes no part in damage.
/// </summary>
public class ArmorControl : ScriptBehaviour
{
    public CharacterControl? Owner;
    public Gender Gender = Gender.Any;
    public Sex Sex = Sex.Any;

    /// <summary>Left out of the character's armour list.</summary>
    public bool isHidden;

    public Armor? Armor;
    public List<ArmorModelOptions> ModelOptions = new();
    public bool IsActivated;
}
