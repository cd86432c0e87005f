using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A component that does a little work every frame, like a typical game script.</summary>
public sealed class Spinner : ScriptBehaviour
{
    public float Speed = 90f;
    protected override void Update() => transform.localRotation = Quaternion.Euler(0, Time.time * Speed, 0);
}

/// <summary>Headless frame cost of an empty scene and of 1,000 objects with one component each.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    [Params(0, 1000)]
    public int Objects;

    private EngineRuntime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(new EngineOptions { Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx", DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-") });
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.position = new Vector3(i % 32, 0, i / 32);
            go.AddComponent<Spinner>();
        }
        _rt.StepFrames(3); // starts done, lists warm
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void Frame() => _rt.Step(1f / 60f);
}
