namespace Game.Characters;

// Body rotation.
public partial class CharacterControl
{
    /// <summary>The frame's body rotation step, last in the update. Does nothing yet: the body keeps its facing.</summary>
    public void UpdateRotation() { }
}
