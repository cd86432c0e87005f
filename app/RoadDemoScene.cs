using Engine;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The main road played by scripted input (`--scene road-demo`): the real main scene, nothing staged but two raiders
/// put in the start room. The script clicks Create and Play in the menu, stands in the room, heals (H), turns the view
/// by a mouse drag and fires (right mouse held) at the raiders, loots the fallen one (E, then TAKE ALL), opens and
/// closes the inventory (I, Esc), falls to the other raider's hit, clicks Continue on the end screen, clicks a place on
/// the world map, enters the area (Enter), pauses (Esc), leaves by the pause menu's Exit, goes back to the menu (Esc)
/// and quits (Exit, OK). Five moments are held still for a stretch of frames, at fixed frames whatever the loading
/// took (<see cref="RoadDemoScript.Moments"/>): the room with the HUD, the fight, the container window, the round-over
/// label, the world map. Every step logs its frame.
/// </summary>
[SceneBuilder(Name)]
public sealed class RoadDemoScene : ISceneBuilder
{
    public const string Name = "road-demo";

    /// <summary>The seed the scene plays with, so every run builds the same level.</summary>
    public const ulong Seed = 20260101;

    public void Build(Scene scene)
    {
        Rng.Seed(Seed);
        new MainSceneBuilder().Build(scene);
        new GameObject("RoadDemo").AddComponent<RoadDemoScript>();
    }
}
