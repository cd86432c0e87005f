namespace Game.Combat;

/// <summary>What a carrier is, as authored; no behaviour depends on it.</summary>
public enum ProjectileType
{
    None = 0,
    Bullet = 1,
}
