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

    /// <summary>
    /// The first armour model of <see cref="Armors"/> for the armour item <paramref name="armorId"/> that fits the
    /// character's body (its gender any or the character's, its sex any or the character's), and its index; (none, -1)
    /// when there is none.
    /// </summary>
    public (ArmorControl? Armor, int Index) GetChestArmor(string? armorId)
    {
        if (string.IsNullOrEmpty(armorId)) return (null, -1);
        var gender = StaticFields.Gender;
        var sex = StaticFields.Sex;
        for (int i = 0; i < Armors.Length; i++)
        {
            var a = Armors[i];
            if (a == null || a.Armor == null || a.Armor.id != armorId) continue;
            if (a.Gender != Gender.Any && a.Gender != gender) continue;
            if (a.Sex != Sex.Any && a.Sex != sex) continue;
            return (a, i);
        }
        return (null, -1);
    }

    /// <summary>
    /// The hair-style model shown; setting it records the model and the character's hair-style index and id (the
    /// casual style's id without a model). Nothing is switched on or off yet.
    /// </summary>
    public HairStyleControl? CurrentHairStyle
    {
        get => CharacterCustomization.currentHairStyle;
        set
        {
            CharacterCustomization.currentHairStyle = value;
            CharacterCustomization.currentHairStyleGender = StaticFields.Gender;
            var id = value != null && value.HairStyle != null ? value.HairStyle.id : CasualHairStyleId;
            StaticFields.HairStyleId = id;
            StaticFields.HairStyle = GetHairStyle(id).Index;
        }
    }

    /// <summary>The default hair style's id.</summary>
    public const string CasualHairStyleId = "2978f70e-352d-4cd8-a2e6-0b18a7c79896";

    /// <summary>The first hair-style model for the style <paramref name="hairStyleId"/> made for the character's gender, and its index in <see cref="HairStyles"/>; (none, -1) without one.</summary>
    public (HairStyleControl? HairStyle, int Index) GetHairStyle(string? hairStyleId)
    {
        if (string.IsNullOrEmpty(hairStyleId)) return (null, -1);
        var gender = StaticFields.Gender;
        for (int i = 0; i < HairStyles.Length; i++)
        {
            var h = HairStyles[i];
            if (h == null || h.Gender != gender) continue;
            var style = h.HairStyle;
            if (style != null && style.id == hairStyleId) return (h, i);
        }
        return (null, -1);
    }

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
