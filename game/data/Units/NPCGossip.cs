namespace Game.Data;

/// <summary>A dialog line in progress. Only its name exists: a character's working state points at it.</summary>
public class NPCGossip
{
}
