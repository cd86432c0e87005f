using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Records every "Mark" animation event with its argument and the frame it came in.</summary>
public sealed class EventLog : ScriptBehaviour
{
    public readonly List<string> Marks = new();

    private void Mark(int id) => Marks.Add($"{id}@{Time.frameCount}");
}

internal static class Anim
{
    /// <summary>Frames of exactly 1/8 s: times stay exact in binary, so an event on a frame edge is a clean case.</summary>
    public const float Dt = 0.125f;

    public static AnimationClip Clip(string name, float length, bool loop, params (float time, int id)[] marks)
    {
        var c = new AnimationClip(name, PoseGenerators.Neutral, length, loop);
        foreach (var (t, id) in marks) c.Event(t, "Mark", id);
        return c;
    }

    public static (Animator animator, EventLog log) Spawn(AnimatorController controller, string name = "Actor")
    {
        var go = new GameObject(name);
        var log = go.AddComponent<EventLog>();
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return (a, log);
    }

    /// <summary>Steps frames of <see cref="Dt"/>; before frame f the action at f (if any) runs.</summary>
    public static void Run(EngineRuntime rt, int frames, Dictionary<int, Action>? before = null)
    {
        for (int f = 1; f <= frames; f++)
        {
            if (before != null && before.TryGetValue(rt.FrameCount + 1, out var act)) act();
            rt.Step(Dt);
        }
    }
}
