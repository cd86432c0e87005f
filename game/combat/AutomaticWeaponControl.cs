namespace Game.Combat;

/// <summary>
/// The held-weapon kind for firearms: it marks itself a ranged weapon at creation, which the character's rotation and
/// melee-range rules read. Shots are the base weapon's yet: the kind fires no projectiles of its own.
/// </summary>
public class AutomaticWeaponControl : WeaponControl
{
    public override void OnCreated()
    {
        base.OnCreated();
        IsRangedWeapon = true;
    }
}
