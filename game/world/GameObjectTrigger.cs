using Engine;

namespace Game.World;

// Objects of the world that a character's working state points at. Only their names are needed here.

/// <summary>An interaction trigger in the world: a character's working state points at it. Only its template exists yet.</summary>
public class GameObjectTrigger : ScriptBehaviour
{
    /// <summary>What the trigger offers.</summary>
    public Game.Data.GameObjectTriggerTemplate? Template;
}
