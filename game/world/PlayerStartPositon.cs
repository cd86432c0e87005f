namespace Game.World;

/// <summary>The level's fixed start: where the player is put on entering a zone that places it statically.</summary>
public sealed class PlayerStartPositon : PointerBase<PlayerStartPositon>
{
    /// <summary>Authored with the level; the placement does not read it.</summary>
    public int Priority;
}
