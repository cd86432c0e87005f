namespace Game.Characters;

// Look target and look-at point.
public partial class CharacterControl
{
    /// <summary>Forgets the look direction and target. Does nothing yet: nothing looks anywhere.</summary>
    public void ResetLook() { }
}
