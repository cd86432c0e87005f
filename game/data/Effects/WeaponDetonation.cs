namespace Game.Data;

/// <summary>An explosion a weapon or projectile sets off. Grown by the issue of weapon tuning, detonations and damage areas.</summary>
public class WeaponDetonation : TemplateBase
{
}
