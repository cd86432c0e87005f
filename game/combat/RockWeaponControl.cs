namespace Game.Combat;

/// <summary>
/// The held-weapon kind for thrown weapons: it marks itself a ranged weapon at creation, which the character's rotation
/// and melee-range rules read. Throws are the base weapon's yet: the kind launches no missile of its own.
/// </summary>
public class RockWeaponControl : WeaponControl
{
    public override void OnCreated()
    {
        base.OnCreated();
        IsRangedWeapon = true;
    }
}
