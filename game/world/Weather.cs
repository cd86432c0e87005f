namespace Game.World;

/// <summary>One kind of weather and the rule modifiers it brings; 1 leaves a rule unchanged.</summary>
public sealed class Weather
{
    public float DamageModifier = 1f;
    public float HealModifier = 1f;
    public float CritModifier = 1f;
    public float MaxHealthModifier = 1f;
    public float EnergyRegenModifier = 1f;
    public float SpotModifier = 1f;
    public float AggroDistanceModifier = 1f;
    public float AIMissScale = 1f;
}
