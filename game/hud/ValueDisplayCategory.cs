namespace Game.Hud;

/// <summary>What a floating number over a unit frame stands for.</summary>
public enum ValueDisplayCategory
{
    None = 0,
    Damage = 1,
    Power = 2,
    DamageFromSpell = 3,
    Rage = 4,
}
