namespace Game.Combat;

/// <summary>
/// The held-weapon kind for blades, clubs and fists: it marks itself a melee weapon at creation, which the damage rules
/// (knock-back along the striker's facing) and the character's attack queries read. Strikes are the base weapon's yet:
/// the kind adds no hit volume of its own.
/// </summary>
public class MeleeWeaponControl : WeaponControl
{
    public override void OnCreated()
    {
        base.OnCreated();
        IsMeleeWeapon = true;
    }
}
