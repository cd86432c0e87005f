namespace Game.Characters;

// The IK switches and hand effectors of the frame (the solvers step late in the frame, in CharacterIK).
public partial class CharacterControl
{
    /// <summary>Decides which IK solvers run this frame and where the hands go. Does nothing yet.</summary>
    public void UpdateCharacterIK() { }
}
