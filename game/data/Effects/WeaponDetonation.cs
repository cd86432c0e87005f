namespace Game.Data;

/// <summary>An explosion a weapon or projectile sets off: a named <see cref="DetonationConfig"/>.</summary>
public class WeaponDetonation : TemplateBase
{
    public DetonationConfig Config = new();
}
