/*
 * Starts a headless engine runtime with one canvas and steps it in frames of 1/60 second, so UI
 * tests run at a fixed pace. Sounds are recorded with their unscaled time as they play, and Count
 * tallies them by clip name.
 */
using Engine;
using Engine.UI;
using Game.Hud;
using Game.Presentation;

namespace Game.Tests.Hud;

/// <summary>A headless runtime with one canvas (1280×720, no scaler) and the sounds the shared UI asked for.</summary>
internal sealed class HudFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Rt;
    public readonly GameObject Canvas;
    public readonly List<(string clip, float at)> Sounds = new();

    public HudFixture()
    {
        // Comes first, because the canvas objects below are created without being handed a
        // runtime.
        Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Canvas = new GameObject("Canvas", typeof(RectTransform));
        Canvas.AddComponent<Canvas>();
        ParticleFXSystemExtensions.Played += c => Sounds.Add((c.name, Time.unscaledTime));
    }

    public void Step(int frames = 1) => Rt.StepFrames(frames, Frame);

    public void Seconds(float s) => Rt.StepSeconds(s, Frame);

    public int Count(string clip) => Sounds.Count(s => s.clip == clip);

    public void Dispose() => Rt.Dispose();
}
