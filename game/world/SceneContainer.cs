using Game.Shell;

namespace Game.World;

/// <summary>Marks the scene's container of level objects.</summary>
public sealed class SceneContainer : SceneSingleton<SceneContainer>
{
}
