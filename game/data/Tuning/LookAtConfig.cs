namespace Game.Data;

/// <summary>Look-at and aim limits: how far to the side and how near a character may look or aim.</summary>
public struct LookAtConfig
{
    public LookAtConfig()
    {
        AngleLimit = 65f;
        MinDistance = 1f;
        MinDistanceKnocked = 1f;
        MaxDistance = 60f;
        AngleLimitNormalize = 65f;
        GlobalAngleLimitSmoothing = 0f;
    }

    public static LookAtConfig Default => new();

    /// <summary>Horizontal angle (degrees) from forward beyond which the aim or look direction is pulled back to forward.</summary>
    public float AngleLimit;

    /// <summary>Shortest aim or look distance; nearer points are pushed out or faded to forward.</summary>
    public float MinDistance;

    /// <summary>Shortest distance for a target lying on the ground; also the melee range.</summary>
    public float MinDistanceKnocked;

    /// <summary>Look jump limit.</summary>
    public float MaxDistance;

    /// <summary>Carried and overridable; nothing reads it.</summary>
    public float AngleLimitNormalize;

    /// <summary>Width in degrees over which the pull back to forward grows from 0 to full.</summary>
    public float GlobalAngleLimitSmoothing;

    /// <summary>
    /// This config with each of <see cref="MaxDistance"/>, <see cref="MinDistance"/>, <see cref="MinDistanceKnocked"/>,
    /// <see cref="AngleLimit"/> and <see cref="AngleLimitNormalize"/> taken from <paramref name="lookAtConfig"/>
    /// where that one is above 0. <see cref="GlobalAngleLimitSmoothing"/> is never overridden.
    /// </summary>
    public LookAtConfig Override(LookAtConfig lookAtConfig)
    {
        if (lookAtConfig.MaxDistance > 0f) MaxDistance = lookAtConfig.MaxDistance;
        if (lookAtConfig.MinDistance > 0f) MinDistance = lookAtConfig.MinDistance;
        if (lookAtConfig.MinDistanceKnocked > 0f) MinDistanceKnocked = lookAtConfig.MinDistanceKnocked;
        if (lookAtConfig.AngleLimit > 0f) AngleLimit = lookAtConfig.AngleLimit;
        if (lookAtConfig.AngleLimitNormalize > 0f) AngleLimitNormalize = lookAtConfig.AngleLimitNormalize;
        return this;
    }
}
