/*
 * Checks that clip JSON becomes a working AnimationClip and that bad JSON fails with a useful
 * message. The first test deserializes a clip, compares its fields, then plays it through a
 * controller and an Animator to see a track move a child transform. The second feeds malformed
 * tracks to the same deserializer and reads the exception text.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

[Collection(RuntimeCollection.Name)]
public class AnimationClipContentTests
{
    [Fact]
    public void A_clip_file_reads_pose_parameters_root_motion_tracks_and_events_and_its_track_moves_a_part()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var clip = ContentJson.Deserialize<AnimationClip>("""
            {"length": 0.8, "loop": true, "pose": "Gait", "params": {"stride": 30, "limp": 0.2},
             "rootMotion": {"velocity": [0, 0, 1.4], "turn": 10},
             "tracks": [{"path": "Slide", "property": "localPosition", "keys": [[0, [0, 0, 0]], [0.4, [0, 0, -0.08]]]}],
             "events": [{"time": 0.33, "function": "FootStep", "int": 0}, {"time": 0.83, "function": "FootStep", "int": 1}]}
            """, "content/Animation/Clips/Test.json");
        Assert.Equal(0.8f, clip.length);
        Assert.True(clip.loop);
        Assert.Equal(30f, clip.@params.stride);
        Assert.Equal(0.2f, clip.@params.limp);
        Assert.Equal(new Vector3(0, 0, 1.4f), clip.rootMotion.velocity);
        // The second event lies past the 0.8 s length; loading keeps its authored time and neither
        // clamps nor drops it.
        Assert.Equal(new[] { (0.33f, 0), (0.83f, 1) }, clip.events.Select(e => (e.time, e.@int)).ToArray());
        // Halfway between the keys at 0 and 0.4 s, so linear blending gives half of -0.08.
        Assert.Equal(new Vector3(0, 0, -0.04f), clip.tracks[0].Sample(0.2f));

        var b = new ControllerBuilder("Test");
        b.Layer("Base Layer").State("Cycle", clip);
        var go = new GameObject("Gun");
        var slide = new GameObject("Slide").transform;
        slide.SetParent(go.transform, false);
        // The track path "Slide" is matched to the child of that name below the Animator's object.
        go.AddComponent<Animator>().runtimeAnimatorController = b.Build();
        rt.StepFrames(12, 1f / 60f);    // 0.2 s into the cycle
        Assert.Equal(-0.04f, slide.localPosition.z, 3);
    }

    [Theory]
    [InlineData("""{"tracks": [{"path": "A", "property": "colour", "keys": []}]}""", "'colour' is not a track property")]
    [InlineData("""{"tracks": [{"path": "A", "property": "localScale", "keys": [[0, [1, 1]]]}]}""", "a key is [time, [x, y, z]]")]
    [InlineData("""{"tracks": [{"path": "A", "property": "localScale", "keys": [[0.5, [1, 1, 1]], [0.2, [1, 1, 1]]]}]}""", "must not go backwards")]
    public void A_malformed_track_is_reported_with_its_place_in_the_file(string json, string expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The path argument is what puts "Bad.json" into the message.
        var e = Assert.Throws<ContentLoadException>(() => ContentJson.Deserialize<AnimationClip>(json, "content/Animation/Clips/Bad.json"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("Bad.json", e.Message);
    }
}
