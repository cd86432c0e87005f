/*
 * Stands in for a level generator whose `Generate` finishes at once, so a test can script failures
 * and check the seed of each attempt.
 */
using Engine.LevelGen;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>A generator that fails a set number of times, recording the seeds it was asked for.</summary>
internal sealed class ScriptedGeneration : LevelGeneration
{
    public int FailuresLeft;
    public readonly List<int> Seeds = new();
    private Action<GenerationStatus>? handler;
    private GenerationStatus status;

    public ScriptedGeneration() : base(null) { }

    public override GenerationStatus Status => status;
    public override int Seed { get; set; }
    public override void Reset() => status = GenerationStatus.NotStarted;

    public override void Generate()
    {
        Seeds.Add(Seed);
        // With `FailuresLeft` at 2, two calls fail and the third completes. Only a failure reaches
        // the handler; completion shows through `Status` alone.
        status = FailuresLeft-- > 0 ? GenerationStatus.Failed : GenerationStatus.Complete;
        if (status == GenerationStatus.Failed) handler?.Invoke(status);
    }

    public override Action Subscribe(Action<GenerationStatus> h)
    {
        // Holds one handler: a later subscription replaces the earlier one.
        handler = h;
        return () => handler = null;
    }
}
