namespace Game.Presentation;

/// <summary>How many times the hub's default count of one effect kind it preloads. Equal when both fields are.</summary>
public record struct ParticlePreloadMultiplier
{
    public ParticleFXType FxType;
    public int Multiplier;

    public ParticlePreloadMultiplier(ParticleFXType fxType, int multiplier)
    {
        FxType = fxType;
        Multiplier = multiplier;
    }
}
