namespace Game.World;

/// <summary>Where the player is put on entering the level again after dying on the world map.</summary>
public sealed class PlayerDeathPositon : PointerBase<PlayerDeathPositon>
{
}
