using Game.Data;

namespace Game.Characters;

// Slaves, persistence and NPC snapshots.
public partial class CharacterControl
{
    /// <summary>Makes the character persistent (saved with the level's location). Does nothing yet.</summary>
    public void SetPersistent() { }

    /// <summary>The character's saved state, or none yet: no snapshot is ever taken.</summary>
    public NPCSnapshot? GetNPCSnapshot() => NPCSnapshot;

    /// <summary>Applies a saved state to the character. Does nothing yet.</summary>
    public void ApplyNPCState(NPCSnapshot? snapshot) { }
}
