using Engine;

namespace Hollowmark.App;

/// <summary>
/// The damage rules and status effects on a practice yard (`--scene arena-rules`): the player faces a neutral training
/// dummy, and a script plays five steps by itself (a torso hit, a critical head shot that knocks the dummy out, an
/// attack from behind, a ticking poison, a heal); keys 1 to 5 repeat each step. Labels over the two show their health,
/// "KD"/"KO" while down and the numbers sent to the dummy's unit frame; a panel lists the hits with their part and
/// critical flag, the newest damage-log entries and the dummy's effects with their time left.
/// </summary>
[SceneBuilder(Name)]
public sealed class ArenaRulesScene : ISceneBuilder
{
    public const string Name = "arena-rules";
    public const ulong Seed = 20260129;

    public const string PlayerKind = "a39f684f-aa16-4998-b7c5-ce6e3f624bb4";
    public const string DummyKind = "5d1c7e42-0b9a-4f36-8e21-7a4c3b2d9f10";

    public void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(Seed, new Vector3(-5.2f, 2.5f, -1.2f), new Vector3(0f, 0.9f, -1.9f));
        var director = new GameObject("Arena rules").AddComponent<ArenaRulesDirector>();
        director.Arena = arena;
    }
}
