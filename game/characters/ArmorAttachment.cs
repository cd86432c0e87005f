using Engine;
using Game.Data;

namespace Game.Characters;

/// <summary>
/// An extra object shown with certain armours (a helmet, a strap, a pouch): with its own armour, or with any armour
/// of a list (every armour when the list is empty), for the body kinds it fits. It may hide the hair under it.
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

    /// <summary>Its own renderer (on it or the first under it), found at creation.</summary>
    [NotAuthored] public Renderer? Renderer;

    protected override void Awake() => Renderer = GetComponentInChildren<Renderer>(true);

    /// <summary>Shown with <paramref name="armor"/> on a body of <paramref name="gender"/> and <paramref name="sex"/>.</summary>
    public bool BelongsTo(Armor? armor, Gender gender, Sex sex)
    {
        if (armor == null) return false;
        bool mine = Armor == armor || (Armor != null && Armor.id == armor.id);
        if (!mine && Any)
        {
            mine = ArmorList.Count == 0;
            foreach (var a in ArmorList)
                if (a != null && (a == armor || a.id == armor.id)) mine = true;
        }
        return mine && (Gender == Gender.Any || Gender == gender) && (Sex == Sex.Any || Sex == sex);
    }
}
