namespace Game.Data;

/// <summary>How a flying kind of character flies: speeds and the heights it keeps.</summary>
[Serializable]
public sealed class FlyConfig
{
    public float FlyMinDistance;
    public float FlySpeed = 5f;
    public float FlyAcceleration = 5f;
    public float FlyBraking = 5f;
    public float FlyHeightMin = 5f;
    public float FlyHeight = 20f;
}
