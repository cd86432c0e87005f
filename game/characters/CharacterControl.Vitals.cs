namespace Game.Characters;

// Health, power and modifiers. The per-frame steps do nothing yet: health does not regenerate, power does not
// refill and modifiers are not recomputed; health and its maximum are plain values of the static fields.
public partial class CharacterControl
{
    public float Health
    {
        get => StaticFields.Health;
        set => StaticFields.Health = value;
    }

    public float MaxHealth
    {
        get => StaticFields.MaxHealth;
        set => StaticFields.MaxHealth = value;
    }

    public float Energy => StaticFields.Energy;

    public float MaxEnergy => StaticFields.MaxEnergy;

    /// <summary>The frame's health step (regeneration, injury). Does nothing yet.</summary>
    public void UpdateHealth() { }

    /// <summary>The frame's power step (energy and rage). Does nothing yet.</summary>
    public void UpdatePower() { }

    /// <summary>Recomputes the modifiers from their base and the status effects. Does nothing yet.</summary>
    public void UpdateModifiers() { }
}
