namespace Game.Hud;

/// <summary>What the modal window is being used for.</summary>
public enum MessageIds
{
    None = 0,
    Combat = 1,
}
