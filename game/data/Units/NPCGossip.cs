using Engine;

namespace Game.Data;

/// <summary>A dialog line in progress. The dialog definitions complete it.</summary>
public class NPCGossip
{
}
