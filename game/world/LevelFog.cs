using Engine;
using Game.Shell;

namespace Game.World;

/// <summary>The scene's fog holder: the global height fog on the same object, which the day-night cycle and the weather change.</summary>
public sealed class LevelFog : SceneSingleton<LevelFog>
{
    [NotAuthored] public HeightFog? Fog;

    protected override void Awake() => Fog = GetComponent<HeightFog>();
}
