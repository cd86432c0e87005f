namespace Game.Data;

/// <summary>How a kind of character smooths and jitters its turning.</summary>
[Serializable]
public sealed class RotationConfig
{
    public bool RotationSmoothDump;
    public float RotationSmoothDumpSmoothing = 0.1f;
    public float RotationSmoothDumpSmoothingFPV = 0.1f;
    public bool RotationJitter;
    public bool RotationJitterSmoothDump;
    public float RotationJitterSmoothing = 0.1f;
}
