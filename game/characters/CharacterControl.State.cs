namespace Game.Characters;

// The behaviour-state update: animator parameters and layers from the character's state.
public partial class CharacterControl
{
    /// <summary>The frame's behaviour-state update. Does nothing yet: no animator parameter follows the character's state.</summary>
    public void UpdateState() { }
}
