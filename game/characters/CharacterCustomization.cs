using Game.Data;

namespace Game.Characters;

/// <summary>What a character shows of its look: the armour model and the hair style in force, and the gender each was chosen for.</summary>
public sealed class CharacterCustomization
{
    public ArmorControl? currentArmor;
    public Gender currentArmorGender;
    public HairStyleControl? currentHairStyle;
    public Gender currentHairStyleGender;
}
