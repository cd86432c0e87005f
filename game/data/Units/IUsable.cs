using Game.Shell;

namespace Game.Data;

/// <summary>
/// Something a character can use (doors, beds, carried objects, loot, pickups...). Only its name is needed
/// here; the use protocol of the characters subsystem completes it.
/// </summary>
public interface IUsable : IGameObjectTransform
{
}
