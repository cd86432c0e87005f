using Game.Shell;

namespace Game.Data;

/// <summary>
/// Something a character can use (doors, beds, carried objects, loot, pickups...). It has no members of its own
/// yet: a character's working state points at one.
/// </summary>
public interface IUsable : IGameObjectTransform
{
}
