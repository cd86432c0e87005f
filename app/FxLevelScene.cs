using Engine;
using Engine.UI;
using Game.Shell;
using static Game.Hud.SharedUiFactory;

namespace Hollowmark.App;

/// <summary>
/// The effects hub in the Bunker (`--scene fx-level`): the main scene with Play pressed for you; once the level plays,
/// the camera stands before a wall of the start room with a crate beside it, and a script fires pistol and rifle muzzle
/// flashes at the wall (metal, plaster and wood impacts with their holes), leaves blood on the floor, sets off a grenade
/// by the crate and then pauses the game (the music fades in, time is pinned, the particles freeze). A label reports the
/// status, the time scale and the music's volume. Headless, the run ends by logging what the mixer played.
/// </summary>
[SceneBuilder(Name)]
public sealed class FxLevelScene : ISceneBuilder
{
    public const string Name = "fx-level";

    /// <summary>The seed the scene plays with, so every run builds the same Bunker layout.</summary>
    public const ulong Seed = 20260101;

    public void Build(Scene scene)
    {
        Rng.Seed(Seed);
        new MainSceneBuilder().Build(scene);
        // the effects play in the camp's bunker on its own, without the camp's raiders
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>().BeforePlay = QuietPlayDemoScene.WithoutEncounter;
        var director = new GameObject("FX level").AddComponent<FxLevelDirector>();
        director.status = StatusLabel();
    }

    private static Label StatusLabel()
    {
        var go = new GameObject("FX level HUD", typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = 500;
        go.AddComponent<CanvasScaler>();
        var back = Rect(go.transform, "Status back", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(1000, 76));
        back.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        var rect = Rect(back, "Status", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(960, 60));
        var label = rect.gameObject.AddComponent<Label>();
        label.fontSize = 34;
        label.color = new Color(1f, 0.95f, 0.8f);
        label.alignment = TextAnchor.MiddleLeft;
        return label;
    }
}
