/*
 * Checks the state digest, a number computed from the running engine's state, and the comparison
 * of digest logs from two runs. The first test changes one piece of state at a time and expects a
 * new digest; the second feeds hand-written logs to DigestComparison and needs no runtime.
 */
using Engine.Physics;

namespace Engine.Tests.Loop;

[Collection(RuntimeCollection.Name)]
public class StateDigestTests
{
    /// <summary>
    /// Needs a live runtime, since it reads EngineRuntime.Current. A list passed in receives the
    /// single parts behind the digest.
    /// </summary>
    private static ulong Digest(List<DigestPart>? parts = null) => EngineRuntime.Current!.Digest.Compute(parts);

    [Fact]
    public void The_digest_follows_the_clock_the_random_streams_and_every_bodys_pose()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var box = new GameObject("Crate");
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().useGravity = false;
        rt.StepFrames(2);
        var parts = new List<DigestPart>();
        ulong before = Digest(parts);
        // Computing the digest must not change the state, and collecting parts must not change the
        // result.
        Assert.Equal(before, Digest());
        Assert.Contains(parts, p => p.Kind == "body" && p.Name == "0:Crate");
        Assert.Contains(parts, p => p.Kind == "stream" && p.Name == "Rng");

        var changes = new (string what, Action change)[]
        {
            ("a draw from the shared stream", () => _ = Rng.Value),
            ("a new id", () => _ = Ids.NewGuid()),
            ("the last bit of a body's x", () => box.transform.position = new Vector3(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(box.transform.position.x) + 1), 0f, 0f)),
            ("a frame", () => rt.Step(0f)),
        };
        foreach (var (what, change) in changes)
        {
            // Taken anew for each change, so an earlier change cannot hide one that has no effect.
            ulong was = Digest();
            change();
            Assert.True(Digest() != was, what + " left the digest as it was");
        }
    }

    [Fact]
    public void A_comparison_names_the_first_frame_that_differs_and_its_parts()
    {
        // Part lines hold frame, kind, name and value. Frame 30 agrees; in frame 60 the body's
        // value goes from 5 to 6 and the stream exists only in b. Frame 90 differs too but comes
        // later, so it is not the one reported.
        const string a = "log\ndigest 30 aa\npart 30 clock engine 1\ndigest 60 bb\npart 60 clock engine 2\npart 60 body 3:Raider/Hips 5\npart 60 character 0:Player 7\ndigest 90 cc\n";
        const string b = "digest 30 aa\npart 30 clock engine 1\ndigest 60 bd\npart 60 clock engine 2\npart 60 body 3:Raider/Hips 6\npart 60 character 0:Player 7\npart 60 stream Rng 9\ndigest 90 cd\n";
        var d = DigestComparison.FirstDifference(a, b);
        Assert.NotNull(d);
        Assert.StartsWith("frame 60:", d);
        Assert.Contains("body 3:Raider/Hips", d);
        Assert.Contains("stream Rng (second run only)", d);
        Assert.DoesNotContain("character", d);
        Assert.DoesNotContain("clock", d);

        Assert.Null(DigestComparison.FirstDifference(a, a));
        // The one frame present in both logs agrees, yet a log that ends sooner still counts as a
        // difference.
        Assert.Contains("stopped early", DigestComparison.FirstDifference(a, "digest 30 aa\n"));
        Assert.Contains("no digest", DigestComparison.FirstDifference(a, "log only\n"));
    }
}
