namespace Game.AI;

// Where the NPC goes this frame.
public partial class AIControl
{
    /// <summary>
    /// The NPC's destination for this frame, handed to <see cref="SetDestination"/>. Does nothing yet: there are no
    /// behaviour modes to choose a point, so the NPC stays where it stands (its steering keeps its last destination).
    /// </summary>
    public void UpdateAIDestination() { }
}
