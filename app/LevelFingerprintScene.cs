using Engine;
using Engine.LevelGen;

namespace Hollowmark.App;

/// <summary>
/// Generates the shipped flow with a few fixed seeds and logs each layout's fingerprint hash
/// ("Layout fingerprint {flow} {seed}: {hash}"), so a test can compare layouts made in another process.
/// </summary>
[SceneBuilder(Name)]
public sealed class LevelFingerprintScene : ISceneBuilder
{
    public const string Name = "level-fingerprint";
    public static readonly int[] Seeds = [1, 2, 20260101];

    public void Build(Scene scene)
    {
        var gen = new GameObject("DungeonGenerator").AddComponent<DungeonGenerator>();
        gen.Flow = Content.Load<DungeonFlow>(LevelPreviewScene.Flow);
        int next = 0;
        gen.StatusChanged.AddListener((g, s) =>
        {
            if (s is not (GenerationStatus.Complete or GenerationStatus.Failed)) return;
            var text = g.CurrentDungeon?.Fingerprint() ?? "failed";
            Debug.Log($"Layout fingerprint {g.Flow!.name} {g.LastGeneratedSeed}: {StableHash.Of(text)}");
            if (++next < Seeds.Length)
            {
                g.Seed = Seeds[next];
                g.Generate(); // from inside the notice: runs at the generator's next step
            }
        });
        gen.Seed = Seeds[0];
        gen.Generate();
    }
}
