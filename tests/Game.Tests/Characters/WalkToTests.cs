using Engine;
using Engine.Physics;
using Game.Characters;
using static Game.Tests.Characters.BunkerWalkFixture;

namespace Game.Tests.Characters;

/// <summary>The walk to an object and its ends, on the player in the Bunker.</summary>
[Collection(RuntimeCollection.Name)]
public class WalkToTests
{
    private static GameObject Crate(BunkerWalkFixture f, float ahead)
    {
        var go = new GameObject("Crate");
        go.transform.position = f.Position + f.Follow.GameplayForward * ahead;
        return go;
    }

    [Fact]
    public void The_player_walks_to_the_object_and_the_walk_ends_when_the_action_answers_yes()
    {
        using var f = new BunkerWalkFixture();
        var crate = Crate(f, 2.5f);
        int asked = 0;
        f.Player.MoveTo(crate, o => ++asked > 0 && (o.transform.position - f.Position).magnitude < 0.6f, 1f, 5f, 10f);
        Assert.Same(crate, f.Player.POI);
        Assert.True(f.Rt.StepUntil(() => f.Player.POI == null, 300));
        Assert.True(asked > 1);
        Assert.True(Flat(crate.transform.position - f.Position).magnitude < 0.8f);
        // within half a second of the arrival a new walk-to does nothing
        f.Player.MoveTo(Crate(f, 2f), null, 1f, 5f, 10f);
        Assert.Null(f.Player.POI);
    }

    public static TheoryData<string> Ends() => new() { "timeout", "panic distance", "lost object", "manual input" };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_walk_whose_action_never_answers_yes_ends_and_clears_the_point(string end)
    {
        using var f = new BunkerWalkFixture();
        var crate = Crate(f, 0.1f);   // already there: only the ends stop it
        f.Player.MoveTo(crate, _ => false, 1f, end == "timeout" ? 1f : 30f, 10f);
        f.Step(10);
        Assert.Same(crate, f.Player.POI);
        if (end == "panic distance")
        {
            f.Player.transform.position = f.Position + Vector3.right * 11f;
            Physics.SyncTransforms();
        }
        if (end == "lost object") EngineObject.Destroy(crate);
        if (end == "manual input")
        {
            f.Step(20);   // past the first half second, when manual input does not count yet
            Assert.Same(crate, f.Player.POI);
            f.Rt.Input.Press(Key.S);
        }
        int frames = 0;
        while (!ReferenceEquals(f.Player.POI, null) && frames < 300) { f.Step(); frames++; }
        Assert.Null(f.Player.POI);
        if (end == "timeout") Assert.InRange((frames + 10) * Frame, 0.95f, 1.1f);
        else Assert.True(frames <= 3, $"{end}: ended after {frames} frames");
    }

    [Fact]
    public void The_walk_times_itself_on_the_real_clock_slow_motion_does_not_stretch_it()
    {
        using var f = new BunkerWalkFixture();
        Time.timeScale = 0.25f;
        try
        {
            f.Player.MoveTo(Crate(f, 0.1f), _ => false, 1f, 1f, 10f);
            int frames = 0;
            while (f.Player.POI != null && frames < 600) { f.Step(); frames++; }
            Assert.InRange(frames * Frame, 0.95f, 1.1f);
        }
        finally { Time.timeScale = 1f; }
    }
}
