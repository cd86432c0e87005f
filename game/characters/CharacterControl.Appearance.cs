using Game.Data;

namespace Game.Characters;

// The character's look: the armour model and hair style shown, gender, skins and visibility.
public partial class CharacterControl
{
    /// <summary>The shown armour and hair style.</summary>
    [Engine.NotAuthored] public CharacterCustomization CharacterCustomization = new();

    /// <summary>The armour model shown; none for the bare body.</summary>
    public ArmorControl? CurrentArmor
    {
        get => CharacterCustomization.currentArmor;
        set => CharacterCustomization.currentArmor = value;
    }

    /// <summary>The armour model of the armour item <paramref name="armorId"/> for the character's body, and its index in <see cref="Armors"/>. None yet.</summary>
    public (ArmorControl? Armor, int Index) GetChestArmor(string? armorId) => (null, -1);

    /// <summary>Shows the armour chosen, when it changed. Does nothing yet.</summary>
    public void UpdateCurrentArmor() { }

    /// <summary>Shows the hair style chosen, when it changed. Does nothing yet.</summary>
    public void UpdateCurrentHairStyle() { }

    /// <summary>Gives the character a gender. Records it only yet: the body does not change.</summary>
    public void SetGender(Gender gender) => StaticFields.Gender = gender;

    /// <summary>Gives the character a hair style by index. Records it only yet.</summary>
    public void SetHairStyle(int hairStyle) => StaticFields.HairStyle = hairStyle;

    /// <summary>Shows the skin of the given skin-template id. Does nothing yet.</summary>
    public void SetSkinById(string? skinId) { }

    /// <summary>Shows (true) or hides (shadows only) every piece of the character. Does nothing yet.</summary>
    public void SetVisibleAll(bool visible) { }
}
