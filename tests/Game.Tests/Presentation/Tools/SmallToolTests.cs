/*
 * Checks four unrelated helpers: a canvas scale taken from the screen size, gunfire scheduled on
 * the audio clock, a seeded terrain generator and a clamped look rotation. Pure calculations are
 * called directly with table rows, while the components run in a headless runtime that the test
 * creates first. The terrain tests have two helpers: Terrain builds a configured generator and
 * Placement reads back what it placed.
 */
using Engine;
using Engine.UI;
using Game.Presentation;

namespace Game.Tests.Presentation.Tools;

[Collection(RuntimeCollection.Name)]
public class SmallToolTests
{
    /// <summary>
    /// The scale is the longer side over 1920, so turning the screen changes nothing: 2400 x 1080
    /// and 1080 x 2400 both give 2400 / 1920 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1.25f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1080, 2400, 1.25f)]
    [InlineData(1280, 720, 2f / 3f)]
    public void The_canvas_scales_by_the_longer_side_against_the_reference_width(int w, int h, float scale)
    {
        Assert.Equal(scale, CanvasScaleResolution.ScaleFor(w, h, new Vector2(1920, 1080)), 5);
    }

    /// <summary>
    /// Writing 3 by hand is a probe: a tool that rescaled on each frame would put 1.25 back.
    /// </summary>
    [Fact]
    public void The_canvas_scale_is_set_once_for_a_screen_size()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => { o.ScreenWidth = 2400; o.ScreenHeight = 1080; }));
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        var tool = go.AddComponent<CanvasScaleResolution>();
        rt.StepFrames(2, 1f / 60f);
        Assert.Equal(1.25f, scaler.constantScaleFactor, 5);
        Assert.Equal(1.25f, go.GetComponent<Canvas>()!.scaleFactor, 5);
        scaler.constantScaleFactor = 3f;    // nothing more until the size changes
        rt.StepFrames(1, 1f / 60f);
        Assert.Equal(3f, scaler.constantScaleFactor);
        Assert.Equal(new Vector2(2400, 1080), tool.Resolution);
    }

    /// <summary>
    /// Shots are placed up to one interval past now. At 600 rpm the interval is 0.1 s, shorter than
    /// a frame of 1/7 s, so one Schedule call must sometimes place two shots to keep up.
    /// </summary>
    [Theory]
    [InlineData(600f, 1f / 60f)]
    [InlineData(600f, 1f / 7f)]
    [InlineData(800f, 1f / 30f)]
    public void Automatic_fire_spaces_shots_by_the_rate_on_the_audio_clock_whatever_the_frame_time(float rpm, double frame)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fire = new GameObject("Gun").AddComponent<PreciseAutomaticFire>();
        fire.rpm = rpm;
        fire.timeBetweenShots = PreciseAutomaticFire.Interval(rpm);
        double start = 10.0;
        fire.isFiring = true;
        fire.nextShotTime = start + 0.1;
        for (double now = start; now < start + 2.0; now += frame)
        {
            fire.Schedule(now);
            Assert.True(fire.nextShotTime >= now + fire.timeBetweenShots);          // everything due is scheduled
            Assert.True(fire.nextShotTime < now + 2 * fire.timeBetweenShots + 1e-9); // never more than one interval ahead
        }
        double last = start + 2.0 - frame;
        // Counts the shot times from start + 0.1 that lie before the last call's horizon. At 600
        // rpm and 60 frames a second, (11.9833 + 0.1 − 10.1) / 0.1 is 19.83, so 19 + 1 = 20 shots.
        // The 1e-9 leaves out a shot that falls right on the horizon.
        int expected = (int)Math.Floor((last + fire.timeBetweenShots - (start + 0.1)) / fire.timeBetweenShots - 1e-9) + 1;
        Assert.Equal(expected, fire.ShotsScheduled);
        Assert.Equal(0.1, PreciseAutomaticFire.Interval(600f), 9);
        Assert.Equal(0.075, PreciseAutomaticFire.Interval(800f), 6);
    }

    /// <summary>
    /// The object stays inactive until the seed, sizes and templates are set, so start-up work sees
    /// them all. The null tree entry makes some picks place nothing, so the prop count has an upper
    /// bound and not a fixed value.
    /// </summary>
    private static ProceduralMapGenerator Terrain(int seed)
    {
        var go = new GameObject("Terrain");
        go.SetActive(false);
        var gen = go.AddComponent<ProceduralMapGenerator>();
        gen.seed = seed;
        gen.mapSize = 2;
        gen.tileSize = 4f;
        gen.objectsPerTile = 3;
        var plane = Primitives.Create(PrimitiveType.Plane, new Material(Color.white), "Plane");
        plane.SetActive(false);
        plane.transform.localScale = Vector3.one;
        gen.planePrefab = plane;
        var rock = Primitives.Create(PrimitiveType.Cube, new Material(Color.grey), "Rock");
        rock.SetActive(false);
        gen.rockPrefabs.Add(rock);
        gen.treePrefabs.Add(null);
        go.SetActive(true);
        return gen;
    }

    /// <summary>
    /// Child order is part of the result: tiles come first and props after them, and two lists are
    /// equal only if they match element by element.
    /// </summary>
    private static List<Vector3> Placement(ProceduralMapGenerator g)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < g.transform.childCount; i++) list.Add(g.transform.GetChild(i).position);
        return list;
    }

    [Fact]
    public void The_same_seed_gives_the_same_terrain_and_props_and_leaves_the_game_streams_alone()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Terrain(7);
        var b = Terrain(7);
        var c = Terrain(8);
        rt.StepFrames(1, 1f / 60f);
        Assert.Equal(Placement(a), Placement(b));
        Assert.NotEqual(Placement(a), Placement(c));
        // 4 tiles, then up to 4 x 3 props (the empty tree entry counts but places nothing)
        Assert.Equal(4, Enumerable.Range(0, a.transform.childCount).Count(i => a.transform.GetChild(i).name.StartsWith("Tile_", StringComparison.Ordinal)));
        Assert.InRange(a.transform.childCount, 4, 16);
        var tile = a.transform.GetChild(0);
        Assert.Equal("Tile_-2_-2", tile.name);
        foreach (var p in Placement(a).Skip(4)) Assert.Equal(a.HeightAt(p.x, p.z), p.y, 4);
        // Both reads give the first value after seed 5 only if Generate draws nothing from Rng.
        // This second Generate must also replace the old children at once, since Placement is read
        // with no frame in between and must still equal b's.
        Rng.Seed(5);
        a.Generate();
        float after = Rng.Value;
        Rng.Seed(5);
        Assert.Equal(Rng.Value, after);   // the game's stream drew nothing for the terrain
        Assert.Equal(Placement(b), Placement(a));
    }

    /// <summary>
    /// A missing plane must end in a log line and not in an exception.
    /// </summary>
    [Fact]
    public void A_terrain_without_its_plane_says_so()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var gen = new GameObject("Terrain").AddComponent<ProceduralMapGenerator>();
        gen.Generate();
        Assert.True(rt.Log.Contains("ProceduralMapGenerator: the plane template is missing; assign planePrefab."));
    }

    /// <summary>
    /// Looking up is a negative pitch. Right is 90 degrees of yaw and is cut to 15, while the last
    /// row, the arctangent of 0.1 or about 5.71 degrees, is inside the limit and passes unchanged.
    /// </summary>
    public static TheoryData<Vector3, float, float> LookCases => new()
    {
        // direction -> pitch, yaw after the clamp (folded into -180..180)
        { Vector3.up, -15f, 0f },
        { Vector3.forward, 0f, 0f },
        { Vector3.right, 0f, 15f },
        { new Vector3(-1, 0, 1), 0f, -15f },
        { new Vector3(0.1f, 0, 1), 0f, 5.7106f },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void The_look_at_test_turns_at_most_fifteen_degrees(Vector3 direction, float pitch, float yaw)
    {
        var e = RotationTest.ClampedLook(direction).eulerAngles;
        // Euler angles can report −15 as 345, so both are folded into −180 to 180 before the
        // comparison.
        Assert.Equal(pitch, Game.Shell.EngineExtensions.ClampAngle(e.x, -180f, 180f), 2);
        Assert.Equal(yaw, Game.Shell.EngineExtensions.ClampAngle(e.y, -180f, 180f), 2);
    }
}
