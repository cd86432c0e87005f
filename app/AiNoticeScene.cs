using Engine;
using Engine.Physics;
using Engine.Particles;
using Game.Presentation;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// NPCs noticing the player (`--scene ai-notice`): a room with pillars, three raider riflemen of team 1 at its far end
/// facing the door, two militia gunmen of team 2 behind the riflemen's backs, watching the back wall until the shooting turns them. The player starts hidden behind the pillar by the door
/// and, untouched, steps into the riflemen's view after two and a half seconds (it and the gunmen unhurt by the fire, so the demo runs on). WASD walks, the mouse turns the view, Left
/// Control sneaks. Over each NPC its brain's debug text and a line to its target. The NPCs do not walk.
/// </summary>
[SceneBuilder(Name)]
public sealed class AiNoticeScene : ISceneBuilder
{
    public const string Name = "ai-notice";
    public const ulong Seed = 20260305;

    public const string RiflemanKind = "67b335a3-84d2-4238-970d-2b9c84d7c066";
    public const string MilitiaKind = "58124e34-b2bd-4bf3-8558-ce883ac6f14f";

    public void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(Seed, new Vector3(0f, 2.4f, -14f), new Vector3(0f, 1.2f, 0f));
        new GameObject("Collisions").AddComponent<CollisionManager>();
        arena.Camera.fieldOfView = 60f;
        arena.BeginRound();
        for (int x = -1; x <= 1; x += 2)
        {
            Block("Pillar", new Vector3(6f * x, 1.5f, 5f), new Vector3(0.8f, 3f, 0.8f));
            Block("Pillar", new Vector3(6f * x, 1.5f, -4f), new Vector3(0.8f, 3f, 0.8f));
            Block("Side wall", new Vector3(ArenaBuilder.HalfSize * x, 1.5f, 0f), new Vector3(0.3f, 3f, 2f * ArenaBuilder.HalfSize));
        }
        Block("Door pillar", new Vector3(-3.5f, 1.5f, -8f), new Vector3(3f, 3f, 0.8f));
        Block("Back wall", new Vector3(0f, 1.5f, ArenaBuilder.HalfSize), new Vector3(2f * ArenaBuilder.HalfSize, 3f, 0.3f));

        var hub = EngineObject.Instantiate(Content.Load<GameObject>(MainSceneBuilder.EffectsHubPath))!;
        var director = arena.Camera.gameObject.AddComponent<AiNoticeDirector>();
        director.Arena = arena;
        director.Effects = hub.GetComponent<ParticleFXSystem>();
    }

    private static GameObject Block(string name, Vector3 at, Vector3 size)
    {
        var block = Primitives.Create(PrimitiveType.Cube, new Material(new Color(0.46f, 0.44f, 0.42f)), name);
        block.layer = (int)Layers.Default;
        block.transform.position = at;
        block.transform.localScale = size;
        block.AddComponent<BoxCollider>();
        return block;
    }
}
