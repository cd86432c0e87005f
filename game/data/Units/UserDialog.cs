namespace Game.Data;

/// <summary>A dialog in progress. Only its name exists: a character's working state points at it.</summary>
public class UserDialog
{
}
