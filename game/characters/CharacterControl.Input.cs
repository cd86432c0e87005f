namespace Game.Characters;

// The player's input and firing.
public partial class CharacterControl
{
    /// <summary>The player's per-frame input and firing step. Does nothing yet: input moves nothing.</summary>
    public void UpdatePlayer() { }
}
