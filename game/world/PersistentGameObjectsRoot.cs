using Game.Shell;

namespace Game.World;

/// <summary>
/// Marks the parent of every persistent object of the level: saving looks for persistent objects only below it and
/// restored objects are created under it. The level takes it when no root is set on the level itself.
/// </summary>
public sealed class PersistentGameObjectsRoot : ActiveSceneSingleton<PersistentGameObjectsRoot>
{
}
