/*
 * Runs the main scene headless for 400 steps and compares its log lines plus sampled ids and
 * random values, so that equal seeds must replay equally while seeds 42 and 43 must differ.
 */
using Engine;

namespace Game.Tests.Shell;

[Collection(RuntimeCollection.Name)]
public class DeterminismTests
{
    private static string[] Session(ulong seed)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.Seed = seed));
        Scenes.Load(Game.Shell.MainSceneBuilder.Name);
        var ids = new List<string>();
        for (int i = 0; i < 400; i++)
        {
            // Samples at steps 0, 50 and so on to 350; the R format keeps rounding from hiding a
            // difference.
            if (i % 50 == 0) ids.Add($"{Ids.NewGuid()} {Rng.Range(0, 1000)} {Rng.Value:R}");
            rt.Step(1f / 60f);
        }
        return rt.Log.Lines
            .Where(l => !l.Text.StartsWith("Engine started", StringComparison.Ordinal))
            .Select(l => $"{l.Frame} {l.Type} {l.Text}")
            .Concat(ids)
            .ToArray();
    }

    [Fact]
    public void The_same_seed_gives_the_same_session()
    {
        var a = Session(42);
        var b = Session(42);
        Assert.Equal(a, b);
        Assert.NotEqual(a, Session(43));
    }
}
