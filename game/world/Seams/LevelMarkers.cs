using Engine;
using Game.Shell;

namespace Game.World;

// Per-level singletons that level content carries. The presentation work completes them (the level root
// also anchors the level's lighting and effects there).

/// <summary>Marks the root object of the zone's level content; destroying it removes the content.</summary>
public sealed class LevelRoot : SceneSingleton<LevelRoot>
{
}

/// <summary>Marks the object whose surfaces make the navigation mesh, when a level wants one other than the generated root.</summary>
public sealed class NavmeshRoot : SceneSingleton<NavmeshRoot>
{
}

/// <summary>Marks the container of the level's environment props, which tiles' exclusion areas thin out.</summary>
public sealed class EnvironmentContainer : SceneSingleton<EnvironmentContainer>
{
}
