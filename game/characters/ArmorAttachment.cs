using Engine;
using Game.Data;

namespace Game.Characters;

/// <summary>
/// An extra object shown with certain armours (a strap, a pouch). Holds its fields only yet: nothing shows or
/// hides it.
/// </summary>
public class ArmorAttachment : ScriptBehaviour
{
    public Armor? Armor;

    /// <summary>Belongs to any armour of <see cref="ArmorList"/>, or to every armour when that list is empty.</summary>
    public bool Any;

    public List<Armor> ArmorList = new();
    public bool HideHair;
    public Gender Gender = Gender.Any;
    public Sex Sex = Sex.Any;
}
