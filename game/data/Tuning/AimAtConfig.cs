namespace Game.Data;

/// <summary>The weights of the first two spine bones of the aim chain while a weapon aims (ranged and melee tunings).</summary>
public struct AimAtConfig
{
    public AimAtConfig()
    {
        SpineWeight1 = 0.1f;
        SpineWeight2 = 0.05f;
    }

    public static AimAtConfig Default => new();

    public float SpineWeight1;
    public float SpineWeight2;
}
