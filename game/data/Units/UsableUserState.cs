namespace Game.Data;

/// <summary>What a usable object asks of its user while in use.</summary>
public struct UsableUserState
{
    /// <summary>The user must face the object.</summary>
    public bool NeedFacing;
}
