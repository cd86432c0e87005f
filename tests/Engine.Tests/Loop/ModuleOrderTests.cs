/*
 * Checks that the order in which modules run does not depend on the order in which they were first
 * requested. Each module adds its type name to a static trace in the Tweens phase, and the test
 * compares the traces of two fresh runtimes.
 */
namespace Engine.Tests.Loop;

public abstract class TracingModule : EngineModule
{
    public static readonly List<string> Trace = new();

    protected internal override void Tweens() => Trace.Add(GetType().Name);
}

public sealed class ModuleZed : TracingModule { }

public sealed class ModuleAlpha : TracingModule { }

public sealed class ModuleEarly : TracingModule
{
    public override int Order => -5;
}

[Collection(RuntimeCollection.Name)]
public class ModuleOrderTests
{
    [Fact]
    public void Modules_of_one_order_run_in_the_same_order_whichever_was_used_first()
    {
        string[] RunWith(Action<EngineRuntime> firstUse)
        {
            // The trace is shared by both runs, so it is emptied here and returned as a copy.
            TracingModule.Trace.Clear();
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            firstUse(rt);
            rt.Step(1f / 60f);
            return TracingModule.Trace.ToArray();
        }

        var zedFirst = RunWith(rt => { rt.GetModule<ModuleZed>(); rt.GetModule<ModuleAlpha>(); rt.GetModule<ModuleEarly>(); });
        var alphaFirst = RunWith(rt => { rt.GetModule<ModuleEarly>(); rt.GetModule<ModuleAlpha>(); rt.GetModule<ModuleZed>(); });

        // Order -5 puts ModuleEarly first; the other two keep the default order, and Alpha
        // precedes Zed even when Zed was requested first.
        Assert.Equal(new[] { "ModuleEarly", "ModuleAlpha", "ModuleZed" }, zedFirst);
        Assert.Equal(zedFirst, alphaFirst);
    }
}
