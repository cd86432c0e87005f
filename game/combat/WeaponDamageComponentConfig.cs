namespace Game.Combat;

/// <summary>What many damage carriers share: alarm scales and which physics contacts they process.</summary>
public sealed class WeaponDamageComponentConfig
{
    /// <summary>Multiplies the surprise the alarm gives NPCs.</summary>
    public float SurpriseDurationScale = 1f;
    /// <summary>Multiplies the alarm given to hostile NPCs.</summary>
    public float AlarmDurationScale = 1f;
    public WeaponDamageComponentPhysics Physics = new();
}
