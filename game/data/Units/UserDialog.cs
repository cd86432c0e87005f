namespace Game.Data;

/// <summary>A character's talk bubble: only whether it is open.</summary>
public class UserDialog
{
    /// <summary>The bubble shows.</summary>
    public bool IsOpen;
}
