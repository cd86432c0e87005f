using Game.Shell;

namespace Game.World;

/// <summary>Marks the static part of a level that interiors hide and show.</summary>
public sealed class StaticContainer : SceneSingleton<StaticContainer>
{
}
