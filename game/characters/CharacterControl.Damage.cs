namespace Game.Characters;

// Damage reaction, stun, knock-back and the burned look.
public partial class CharacterControl
{
    /// <summary>The get-up animation's end. Does nothing yet.</summary>
    public void OnStandUp() { }

    /// <summary>Puts back the colours a burned look changed. Does nothing yet: nothing is ever burned.</summary>
    public void UnsetBurned() { }
}
