/*
 * Plays small controllers frame by frame and checks which animation events arrive, in which frame
 * and with which argument. The scenario test looks up a case by name in Play, which builds the
 * controller, spawns an actor with an EventLog, runs the frames and hands back the log for
 * comparison. The remaining tests use scripts of their own, or none, to cover how an event finds
 * its method and what happens when no method exists. The runtime has to be created before the
 * actors, because they are not handed to it explicitly yet advance when it steps.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>
/// Events fire exactly once per crossing of their time: a lost event is a shot never fired, a doubled
/// one two shots. Frames are 1/8 s and clips 1 s, so each frame moves a state 0.125 on.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class AnimatorEventTests
{
    /// <summary>
    /// Each row holds a scenario name, which must equal a case label in Play, and the expected
    /// marks as "id@frame" in firing order. A mark is due in the frame whose step reaches its time:
    /// 0.25 is reached at the end of frame 2, and 0.9 between 0.875 and 1.0 in frame 8.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "loop wrap", new[] { "1@2", "2@8", "1@10" } },
        new object[] { "entry at 0 and on each wrap", new[] { "1@1", "1@8", "1@16" } },
        new object[] { "several loops in one update", new[] { "1@1", "2@1", "1@1", "2@1", "1@1", "2@2", "1@2", "2@2", "1@2", "2@2" } },
        new object[] { "a clip that does not loop fires once and stops", new[] { "1@4", "2@8" } },
        new object[] { "the fading-out state keeps firing", new[] { "1@4", "11@5", "11@13" } },
        new object[] { "a state left early fires nothing past its time", new[] { "11@3" } },
        new object[] { "re-entry by cross-fade", new[] { "1@2", "2@6", "1@7", "2@11" } },
        new object[] { "a cross-fade replacing a transition", new[] { "21@3", "1@4" } },
        new object[] { "physics mode fires in the fixed step", new[] { "1@2", "2@5" } },
        new object[] { "a layer weighed at 0 plays on silently", new[] { "31@10" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_fire_once_per_crossing(string scenario, string[] expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var log = Play(rt, scenario);
        // Compares the whole list, so a missing, doubled, late or reordered mark fails the case.
        Assert.Equal(expected, log.Marks);
    }

    /// <summary>
    /// Builds the named scenario, plays it and returns the log. An unknown name falls out of the
    /// switch and throws, so a misspelt row cannot pass unnoticed.
    /// </summary>
    private static EventLog Play(EngineRuntime rt, string scenario)
    {
        var b = new ControllerBuilder("Test");
        b.Trigger("Go");
        var layer = b.Layer("Base Layer");
        switch (scenario)
        {
            case "loop wrap":
            {
                layer.State("A", Anim.Clip("A", 1f, true, (0.25f, 1), (0.9f, 2)));
                var (_, log) = Anim.Spawn(b.Build());
                Anim.Run(rt, 12);
                return log;
            }
            // Time 0 counts as crossed on entry, hence frame 1, and again when the state reaches
            // 1.0 in frame 8 and 2.0 in frame 16. The run goes on to frame 17 to show that the
            // wrap is not counted again in the frame after it.
            case "entry at 0 and on each wrap":
            {
                layer.State("A", Anim.Clip("A", 1f, true, (0f, 1)));
                var (_, log) = Anim.Spawn(b.Build());
                Anim.Run(rt, 17);
                return log;
            }
            case "several loops in one update":
            {
                layer.State("A", Anim.Clip("A", 1f, true, (0.25f, 1), (0.9f, 2)));
                var (a, log) = Anim.Spawn(b.Build());
                // Frame 1 covers 0 to 2.5 and crosses 0.25, 0.9, 1.25, 1.9 and 2.25, giving 1, 2,
                // 1, 2, 1. Frame 2 covers 2.5 to 5 and starts with 2.9, giving 2, 1, 2, 1, 2.
                a.speed = 20f; // 2.5 cycles a frame
                Anim.Run(rt, 2);
                return log;
            }
            case "a clip that does not loop fires once and stops":
            {
                // The second mark sits exactly on the clip's end and must still fire, in frame 8.
                // The 12 frames after that show that a finished clip stays quiet.
                layer.State("A", Anim.Clip("A", 1f, false, (0.5f, 1), (1f, 2)));
                var (_, log) = Anim.Spawn(b.Build());
                Anim.Run(rt, 20);
                return log;
            }
            case "the fading-out state keeps firing":
            {
                var a = layer.State("A", Anim.Clip("A", 1f, true, (0.5f, 1)));
                var bState = layer.State("B", Anim.Clip("B", 1f, true, (0.25f, 11)));
                a.To(bState).If("Go").Seconds(0.5f);
                var (anim, log) = Anim.Spawn(b.Build());
                // The trigger is taken in frame 3 and B starts from 0 there, so B reaches 0.25 in
                // frame 5 and 1.25 in frame 13. A reaches 0.5 in frame 4, inside the half-second
                // fade, and fires; its next pass at 1.5 would be frame 12, when the fade is long
                // over.
                Anim.Run(rt, 14, new() { [3] = () => anim.SetTrigger("Go") });
                return log;
            }
            case "a state left early fires nothing past its time":
            {
                layer.State("A", Anim.Clip("A", 1f, false, (0.75f, 1)));
                layer.State("B", Anim.Clip("B", 1f, false, (0f, 11)));
                var (anim, log) = Anim.Spawn(b.Build());
                // A is left at 0.25, and the run continues past frame 6, where its mark at 0.75
                // would have come. A state entered by CrossFade is advanced in the same frame, so
                // B's mark at 0 arrives in frame 3.
                Anim.Run(rt, 10, new() { [3] = () => anim.CrossFade("B", 0f) });
                return log;
            }
            case "re-entry by cross-fade":
            {
                layer.State("A", Anim.Clip("A", 1f, false, (0.2f, 1), (0.7f, 2)));
                var (anim, log) = Anim.Spawn(b.Build());
                // The old and the new pass of A keep separate times while they overlap. In frame 6
                // the old pass moves from 0.625 to 0.75 and fires 2, while the new one starts from
                // 0 and fires 1 in frame 7 and 2 in frame 11.
                Anim.Run(rt, 14, new() { [6] = () => anim.CrossFadeInFixedTime("A", 0.375f) });
                return log;
            }
            case "a cross-fade replacing a transition":
            {
                layer.State("A", Anim.Clip("A", 1f, true, (0.5f, 1)));
                layer.State("B", Anim.Clip("B", 1f, false, (0.25f, 11)));
                layer.State("C", Anim.Clip("C", 1f, false, (0f, 21)));
                var (anim, log) = Anim.Spawn(b.Build());
                // B would reach its mark at 0.25 in frame 3, so the absence of 11 shows that it
                // stopped. A still fires in frame 4, the frame in which the 0.25 s fade to C ends.
                Anim.Run(rt, 8, new()
                {
                    [2] = () => anim.CrossFadeInFixedTime("B", 1f),
                    [3] = () => anim.CrossFadeInFixedTime("C", 0.25f), // B has weight 1/8: it stops, A fades out
                });
                return log;
            }
            case "physics mode fires in the fixed step":
            {
                // 0.02 s fixed steps, six or seven a frame: 0.23 falls in frame 2's steps (0.14..0.24), 0.55 in frame 5's.
                layer.State("A", Anim.Clip("A", 1f, true, (0.23f, 1), (0.55f, 2)));
                var (anim, log) = Anim.Spawn(b.Build());
                anim.updateMode = AnimatorUpdateMode.Physics;
                Anim.Run(rt, 5);
                return log;
            }
            case "a layer weighed at 0 plays on silently":
            {
                layer.State("A", Anim.Clip("A", 1f, true));
                b.Layer("Upper", 0f).State("U", Anim.Clip("U", 1f, true, (0.25f, 31)));
                var (anim, log) = Anim.Spawn(b.Build());
                // The mark at 0.25 passes unheard in frame 2. Raising the weight before frame 10
                // lets 1.25 be heard there; a layer that began playing when raised would fire in
                // frame 11 instead.
                Anim.Run(rt, 12, new() { [10] = () => anim.SetLayerWeight(1, 1f) });
                return log;
            }
        }
        throw new ArgumentException(scenario);
    }

    [Fact]
    public void An_event_nobody_handles_is_logged_once_per_name()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var clip = new AnimationClip("A", PoseGenerators.Neutral, 1f, true).Event(0.1f, "NoSuchMethod").Event(0.6f, "AlsoMissing");
        var b = new ControllerBuilder("Test");
        b.Layer("Base Layer").State("A", clip);
        var c = b.Build();
        // Three actors share one controller and loop three times, so each name goes unanswered
        // nine times, yet one log line per name is expected across the actors.
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Actor" + i);
            go.AddComponent<Animator>().runtimeAnimatorController = c;
        }
        rt.StepSeconds(3f, Anim.Dt);
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Text.Contains("'NoSuchMethod' has no receiver")));
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Text.Contains("'AlsoMissing' has no receiver")));
    }

    /// <summary>
    /// Offers one method per argument kind and records what arrives. NoArgument is private on
    /// purpose of coverage: the lookup must find non-public methods too.
    /// </summary>
    public sealed class Receiver : ScriptBehaviour
    {
        public readonly List<string> Got = new();
        private void NoArgument() => Got.Add("none");
        public void WithInt(int v) => Got.Add("int " + v);
        /// <summary>
        /// The invariant culture keeps the text "0.5" on machines that write a decimal comma.
        /// </summary>
        public void WithFloat(float v) => Got.Add("float " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void WithText(string v) => Got.Add("text " + v);
        public void WithAsset(Material? m) => Got.Add("asset " + (m == null ? "none" : m.name));
        /// <summary>
        /// With both overloads present the int one is expected to win, so this text must not show
        /// up in the result.
        /// </summary>
        public void Both() => Got.Add("both: the one without an argument");
        public void Both(int v) => Got.Add("both " + v);
    }

    public sealed class SecondReceiver : ScriptBehaviour
    {
        public int Count;
        public void NoArgument() => Count++;
    }

    [Fact]
    public void An_event_calls_its_method_on_every_script_with_the_argument_the_method_takes()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var mat = new Material { name = "Red" };
        var clip = new AnimationClip("A", PoseGenerators.Neutral, 1f, false);
        // The argument kinds go through different fields of the event, and the method's parameter
        // type decides which field is passed.
        clip.events = new[]
        {
            new AnimationEvent(0.1f, "NoArgument"),
            new AnimationEvent(0.2f, "WithInt", 7),
            new AnimationEvent { time = 0.3f, function = "WithFloat", @float = 0.5f },
            new AnimationEvent { time = 0.4f, function = "WithText", @string = "bolt" },
            new AnimationEvent { time = 0.5f, function = "WithAsset", asset = mat },
            new AnimationEvent(0.6f, "Both", 3),
        };
        var b = new ControllerBuilder("Test");
        b.Layer("Base Layer").State("A", clip);
        var go = new GameObject("Actor");
        var r = go.AddComponent<Receiver>();
        var second = go.AddComponent<SecondReceiver>();
        second.enabled = false; // disabled scripts still receive events
        go.AddComponent<Animator>().runtimeAnimatorController = b.Build();
        // Runs half a second past the end of the clip; as it does not loop, each method is still
        // called once.
        rt.StepSeconds(1.5f, Anim.Dt);
        Assert.Equal(new[] { "none", "int 7", "float 0.5", "text bolt", "asset Red", "both 3" }, r.Got);
        Assert.Equal(1, second.Count);
    }
}
