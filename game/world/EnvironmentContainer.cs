using Game.Shell;

namespace Game.World;

/// <summary>Marks the container of the level's environment props, which tiles' exclusion areas thin out.</summary>
public sealed class EnvironmentContainer : SceneSingleton<EnvironmentContainer>
{
}
