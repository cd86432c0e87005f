using Engine;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The main road played by scripted input (`--scene road-demo`): the real main scene, with two raiders put in the
/// level (one in the farthest room as play starts, one ahead of the player for the fight). The script clicks Create
/// and Play in the menu, turns the view by a mouse drag and walks (W) into the start room, presses H, fires (right
/// mouse) at the raider, walks up and loots (E, then TAKE ALL, Esc), opens and closes the inventory (I, Esc), falls to
/// the other raider's hit, clicks Revive on the end screen, leaves by Esc and the pause menu's Exit, clicks on the world
/// map toward the nearest place, enters (Enter), leaves again, goes back to the menu (Esc) and quits (Exit, OK). The
/// five moments stand at fixed frames whatever the loading took (<see cref="RoadDemoScript.Moments"/>); every step
/// logs its frame.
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
