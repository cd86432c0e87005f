using Engine;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The play demo in the camp's bunker on its own (`--scene play-demo-quiet`): Play is pressed for you as in
/// `play-demo`, but the level holds no encounter, so nothing moves but the player and the effects around it.
/// </summary>
[SceneBuilder(Name)]
public sealed class QuietPlayDemoScene : ISceneBuilder
{
    public const string Name = "play-demo-quiet";

    public void Build(Scene scene)
    {
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>().BeforePlay = WithoutEncounter;
    }

    /// <summary>The next Play enters the current zone's level without its encounter.</summary>
    public static void WithoutEncounter()
    {
        var level = LevelController.Instance;
        if (level != null) level.ChooseZoneLevelWithoutEncounter();
    }
}
