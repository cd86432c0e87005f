using Engine;
using Game.Presentation;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// Creature spells on the practice yard (`--scene arena-spells`): the player (in god mode) stands at the centre, a
/// training dummy beside it, a pit brute 10 m ahead and a pit gnawer off to the left; their behaviour trees, ticked by
/// their brains, pick the spells. The brute is held at 10 m until it charges, then (the yard has no walkable mesh) is stepped back up to the player
/// whenever it is left out of reach; later its health is dropped below 30 % so that it catches its breath once. Labels over each character show its health, the spell it is casting and its
/// effects with their time left; a panel lists the spell casts and hits with their cast ids.
/// </summary>
[SceneBuilder(Name)]
public sealed class ArenaSpellsScene : ISceneBuilder
{
    public const string Name = "arena-spells";
    public const ulong Seed = 20260139;

    public const string BruteKind = "05fe44b6-6ff5-44b3-a3ef-a772655de737";
    public const string GnawerKind = "bb9bc5e3-f19c-417f-bd72-524777b77ee3";

    public void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(Seed, new Vector3(-8f, 4.5f, -1.5f), new Vector3(0f, 1f, 3.5f));
        new GameObject("Collisions").AddComponent<CollisionManager>();
        arena.Camera.fieldOfView = 60f;
        arena.BeginRound();
        var hub = EngineObject.Instantiate(Content.Load<GameObject>(MainSceneBuilder.EffectsHubPath))!;
        var director = new GameObject("Arena spells").AddComponent<ArenaSpellsDirector>();
        director.Arena = arena;
        director.Effects = hub.GetComponent<ParticleFXSystem>();
    }
}
