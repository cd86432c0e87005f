using Engine;

namespace Game.World;

// Objects of the world that a character's working state points at. Only their names are needed here.

/// <summary>An interaction trigger in the world. The world's interactables complete it.</summary>
public class GameObjectTrigger : ScriptBehaviour
{
}

/// <summary>A container a character loots or stores into. Containers and stealing complete it.</summary>
public class Container : ScriptBehaviour
{
}

/// <summary>A bed. The world's interactables complete it.</summary>
public class SleepTrigger : ScriptBehaviour
{
}

/// <summary>The placement preview of something being built. Crafting completes it.</summary>
public class ConstructionDummy : ScriptBehaviour
{
}

/// <summary>A dialog in progress. The dialog definitions complete it.</summary>
public class UserDialog
{
}

/// <summary>A dialog line in progress. The dialog definitions complete it.</summary>
public class NPCGossip
{
}
