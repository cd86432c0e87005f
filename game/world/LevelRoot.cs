using Game.Shell;

namespace Game.World;

// Per-level singletons that level content carries. The presentation work completes them (the level root
// also anchors the level's lighting and effects there).

/// <summary>Marks the root object of the zone's level content; destroying it removes the content.</summary>
public sealed class LevelRoot : SceneSingleton<LevelRoot>
{
}
