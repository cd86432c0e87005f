namespace Game.Characters;

// Spending and gaining energy.
public partial class CharacterControl
{
    /// <summary>Adds <paramref name="power"/> to the energy (negative spends), kept within 0 and the maximum.</summary>
    public virtual void AddPower(float power, bool passive)
        => StaticFields.Energy = MathF.Max(0f, MathF.Min(StaticFields.MaxEnergy, StaticFields.Energy + power));
}
