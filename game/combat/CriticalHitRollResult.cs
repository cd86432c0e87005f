namespace Game.Combat;

/// <summary>What a critical roll gives: a damage factor and the reaction it earns. The roll never sets <see cref="Crippled"/> or <see cref="Blindness"/>.</summary>
public readonly struct CriticalHitRollResult
{
    public readonly float Modifier;
    public readonly bool KnockOut;
    public readonly bool KnockDown;
    public readonly bool Crippled;
    public readonly bool Blindness;
    public readonly bool Stunned;

    public CriticalHitRollResult(float modifier, bool knockOut = false, bool knockDown = false, bool stunned = false, bool crippled = false, bool blindness = false)
    {
        Modifier = modifier;
        KnockOut = knockOut;
        KnockDown = knockDown;
        Stunned = stunned;
        Crippled = crippled;
        Blindness = blindness;
    }

    /// <summary>Factor 1, no reaction.</summary>
    public static CriticalHitRollResult Default => new(1f);

    public override string ToString()
        => $"x{Modifier}{(Stunned ? " Stunned" : "")}{(KnockDown ? " KnockDown" : "")}{(KnockOut ? " KnockOut" : "")}";
}
