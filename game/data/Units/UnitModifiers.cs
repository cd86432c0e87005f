namespace Game.Data;

/// <summary>
/// A character's multipliers (speed, damage, healing, size, prices, crafting...). Held by value, never saved;
/// start from <see cref="Default"/>. A character template may carry a whole block of its own.
/// </summary>
public struct UnitModifiers
{
    public UnitModifiers()
    {
        SpeedRatio = 1f;
        MoveSpeedRatio = 1f;
        AngularSpeedRatio = 1f;
        DamageRatio = 1f;
        DamageMultiplier = 1f;
        HealMultiplier = 1f;
        HealRatio = 1f;
        JumpRatio = 1f;
        SizeToMassRatio = 1f;
        MeleeRatio = 1f;
        SightRatio = 1f;
        LevelToSizeRatio = 1f;
        EnergyRate = 1f;
        FoodContributionRatio = 1f;
        EnergyContributionRatio = 1f;
        EnergyCost = 1f;
        SizeRatio = 1f;
        TotalHealthRatio = 1f;
        StealthRatio = 1f;
        MatingRatio = 1f;
        HeavyAttackDamageRatio = 1f;
        FulnessDecaySpeed = 0.5f;
        FulnessFillRate = 1f;
        CraftRatio = 1f;
        SellPriceModifier = 1f;
        BuyPriceModifier = 1f;
    }

    /// <summary>A fresh block: 1 everywhere except 0 friction, attached mass and distraction and a 0.5 fullness decay.</summary>
    public static UnitModifiers Default => new();

    public float SpeedRatio;
    public float MoveSpeedRatio;
    public float AntiFrictionRatio;
    public float AngularSpeedRatio;
    public float DamageRatio;
    public float DamageMultiplier;
    public float HealMultiplier;
    public float HealRatio;
    public float JumpRatio;
    public float SizeToMassRatio;
    public float AttachedSizeToMassRatio;
    public float MeleeRatio;
    public float SightRatio;
    public float LevelToSizeRatio;
    public float EnergyRate;
    public float FoodContributionRatio;
    public float EnergyContributionRatio;
    public float EnergyCost;
    public float SizeRatio;
    public float TotalHealthRatio;
    public float StealthRatio;
    public float MatingRatio;
    public float HeavyAttackDamageRatio;
    public float FulnessDecaySpeed;
    public float FulnessFillRate;
    public float DistractAmmount;
    public float CraftRatio;
    public float SellPriceModifier;
    public float BuyPriceModifier;
}
