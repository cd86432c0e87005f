using Engine;

namespace Game.Data;

/// <summary>A dialog in progress. The dialog definitions complete it.</summary>
public class UserDialog
{
}
