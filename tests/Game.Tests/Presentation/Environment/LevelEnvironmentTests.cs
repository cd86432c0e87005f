/*
 * Tests the dressing of a level: randomly chosen prop variants, seeded texture offsets, distance
 * fading, the seasonal switch and the tutorial pointer. Plain calculations are called directly
 * with tables of cases. Behaviour that depends on a component's life runs in a headless runtime,
 * or in HubFixture where a level, a session seed or a player is needed. Those tests set the scene
 * first, step frames so the components run, and only then read the result.
 */
using Engine;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Level;

namespace Game.Tests.Presentation.Environment;

[Collection(RuntimeCollection.Name)]
public class LevelEnvironmentTests
{
    /// <summary>
    /// Builds a prop whose variants are its own children, weighted 1, 2, 3 and so on, so four
    /// variants have weights adding up to 10. Nothing is chosen here; the caller runs Choose or
    /// raises the level event. A runtime must exist first, since game objects are created.
    /// </summary>
    private static EnvironmentRandomGameObject Props(IntRange count, float chance, int variants)
    {
        var go = new GameObject("Props");
        var r = go.AddComponent<EnvironmentRandomGameObject>();
        r.Count = count;
        r.Chance = chance;
        for (int i = 0; i < variants; i++)
        {
            var v = new GameObject("Variant" + i);
            v.transform.SetParent(go.transform);
            r.Variants.Add(new EnvironmentGameObjectVariant { GameObject = v, weight = 1f + i });
        }
        return r;
    }

    /// <summary>
    /// Reads each variant's own active flag, so the state of the parent prop does not affect the
    /// count.
    /// </summary>
    private static int Shown(EnvironmentRandomGameObject r) => r.Variants.Count(v => v.GameObject!.activeSelf);

    /// <summary>
    /// The count is a ceiling and not a promise: a count of 3 at full chance may show anything from
    /// 1 to 3 variants, while a chance of 0 shows none whatever the count.
    /// </summary>
    public static TheoryData<int, int, float, int, int> VariantCases => new()
    {
        // count min, max, chance -> fewest and most variants shown (of four)
        { 0, 0, 1f, 0, 0 },
        { 3, 3, 1f, 1, 3 },
        { 2, 5, 0f, 0, 0 },
        { 5, 2, 1f, 1, 4 },   // a minimum above the maximum draws the minimum
    };

    [Theory]
    [MemberData(nameof(VariantCases))]
    public void Variants_are_drawn_by_count_and_chance(int min, int max, float chance, int fewest, int most)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Fixed seeds make a failure repeatable, and twenty of them try the bounds against
        // different draws.
        for (ulong seed = 1; seed <= 20; seed++)
        {
            var r = Props(new IntRange(min, max), chance, 4);
            r.Choose(new Pcg32(seed));
            int shown = Shown(r);
            Assert.InRange(shown, fewest, most);
            // The list of chosen variants has to agree with the objects switched on, so a variant
            // listed twice would fail here.
            Assert.Equal(r.chosedOnes.Count, shown);
        }
    }

    [Fact]
    public void The_same_seed_chooses_the_same_variants()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        for (ulong seed = 1; seed <= 10; seed++)
        {
            var a = Props(new IntRange(1, 3), 0.7f, 5);
            var b = Props(new IntRange(1, 3), 0.7f, 5);
            a.Choose(new Pcg32(seed));
            b.Choose(new Pcg32(seed));
            // Compares the flags in order, so showing equally many but different variants still
            // fails.
            Assert.Equal(a.Variants.Select(v => v.GameObject!.activeSelf), b.Variants.Select(v => v.GameObject!.activeSelf));
        }
    }

    [Fact]
    public void A_generated_level_gets_the_step_at_priority_two_and_a_destroyed_prop_registers_none_later()
    {
        using var f = new HubFixture();
        var kept = Props(new IntRange(1, 1), 1f, 2);
        var gone = Props(new IntRange(1, 1), 1f, 2);
        f.Step();
        // The list is filled while LevelGenerated is being invoked, so a fresh one goes in first
        // and the count covers this invocation alone.
        f.Level.LevelState.BeforeNavmeshDelegates = new List<PriorityDelegate>();
        f.Level.LevelGenerated.Invoke();
        Assert.Equal(2, f.Level.LevelState.BeforeNavmeshDelegates.Count);
        Assert.All(f.Level.LevelState.BeforeNavmeshDelegates, d => Assert.Equal(2, d.Priority));
        Assert.False(f.Level.LevelState.BeforeNavmeshDelegates[0].Function());

        EngineObject.Destroy(gone.gameObject);
        // The destroyed prop gets a frame to go away before the event is raised again; only the
        // kept one may then add its step.
        f.Step();
        f.Level.LevelState.BeforeNavmeshDelegates = new List<PriorityDelegate>();
        f.Level.LevelGenerated.Invoke();
        Assert.Single(f.Level.LevelState.BeforeNavmeshDelegates);
        Assert.True(kept != null);
    }

    /// <summary>
    /// The detail offset is the main one negated. For seed 1, sine 0.841 and cosine 0.540 give main
    /// (-0.841, -0.540) and detail (0.841, 0.540).
    /// </summary>
    public static TheoryData<float, float, float, float, float> UvCases => new()
    {
        // seed -> main offset x, y, detail offset x, y
        { 0f, 0f, -1f, 0f, 1f },
        { MathF.PI / 2f, -1f, 0f, 1f, 0f },
        { 1f, -MathF.Sin(1f), -MathF.Cos(1f), MathF.Sin(1f), MathF.Cos(1f) },
        { 12345f, -MathF.Sin(12345f), -MathF.Cos(12345f), MathF.Sin(12345f), MathF.Cos(12345f) },
    };

    [Theory]
    [MemberData(nameof(UvCases))]
    public void Texture_offsets_follow_the_seeds_sine_and_cosine(float seed, float mx, float my, float dx, float dy)
    {
        var (main, detail) = LevelRandomOffsetUV.Offsets(seed);
        // Five decimals and not exact equality, because the float cosine of half pi is a tiny
        // number and not quite 0.
        Assert.Equal(mx, main.x, 5);
        Assert.Equal(my, main.y, 5);
        Assert.Equal(dx, detail.x, 5);
        Assert.Equal(dy, detail.y, 5);
    }

    [Fact]
    public void A_prop_takes_the_offsets_of_the_session_seed_once()
    {
        using var f = new HubFixture();
        var go = new GameObject("Crate");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white);
        var uv = go.AddComponent<LevelRandomOffsetUV>();
        f.Step(2);
        float seed = f.Level.SessionSeed;
        // Without this check a session seed of 0 would equal a seed field still at its default,
        // and the next assertion would prove nothing.
        Assert.NotEqual(0f, seed);
        Assert.Equal(seed, uv.seed);
        var material = go.GetComponent<MeshRenderer>()!.material;
        Assert.Equal(LevelRandomOffsetUV.Offsets(seed).Main, material.mainTextureOffset);
        Assert.False(material.HasProperty(LevelRandomOffsetUV.DetailAlbedoMapTransform)); // no detail texture: left alone
    }

    /// <summary>
    /// The amount is (distance - 5) / 10 held within 0 and 1, so 12 gives 0.7, and 5 itself still
    /// gives 0.
    /// </summary>
    public static TheoryData<float, float> FadeCases => new()
    {
        // distance -> fade amount with the defaults (5, 10)
        { 0f, 0f }, { 4.99f, 0f }, { 5f, 0f }, { 10f, 0.5f }, { 12f, 0.7f }, { 15f, 1f }, { 40f, 1f },
    };

    [Theory]
    [MemberData(nameof(FadeCases))]
    public void The_fade_grows_over_ten_units_past_five(float distance, float amount)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fade = new GameObject("Sign").AddComponent<DistanceFade>();
        Assert.Equal(amount, fade.FadeAmount(distance), 5);
    }

    [Fact]
    public void A_faded_renderer_blends_toward_the_fade_colour_and_hides_near_the_player_when_asked()
    {
        using var f = new HubFixture();
        var player = f.BindPlayer();
        // With the player at the origin, the sign's x is its distance.
        player.transform.position = Vector3.zero;
        var go = new GameObject("Sign");
        go.transform.position = new Vector3(12, 0, 0);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white);
        var fade = go.AddComponent<DistanceFade>();
        fade.NormalColor = Color.white;
        fade.FadeoutColor = Color.black;
        f.Step();
        // At 12 the fade is 0.7, so white blended toward black leaves 1 - 0.7 = 0.3.
        Assert.Equal(0.3f, fade.Material!.color.r, 4);
        fade.DisableRender = true;
        // 3 is short of the distance of 5 where fading begins, so the renderer goes off; 6 is past
        // it and must bring the renderer back.
        go.transform.position = new Vector3(3, 0, 0);
        f.Step();
        Assert.False(fade.Renderer!.enabled);
        go.transform.position = new Vector3(6, 0, 0);
        f.Step();
        Assert.True(fade.Renderer.enabled);
    }

    /// <summary>
    /// Each pair of rows sits one second either side of a boundary. Five hours west, local midnight
    /// on 24 October is 05:00 UTC, so 04:59:59 is still out of season.
    /// </summary>
    public static TheoryData<string, int, bool> HalloweenCases => new()
    {
        // UTC moment, zone offset in hours -> in season
        { "2026-10-23T23:59:59", 0, false },
        { "2026-10-24T00:00:00", 0, true },
        { "2026-11-07T23:59:59", 0, true },
        { "2026-11-08T00:00:00", 0, false },
        // the same UTC moments seen nine hours east: the season starts and ends nine hours earlier in UTC
        { "2026-10-23T14:59:59", 9, false },
        { "2026-10-23T15:00:00", 9, true },
        { "2026-11-07T14:59:59", 9, true },
        { "2026-11-07T15:00:00", 9, false },
        // and five hours west
        { "2026-10-24T04:59:59", -5, false },
        { "2026-10-24T05:00:00", -5, true },
        { "2026-11-08T04:59:59", -5, true },
        { "2026-11-08T05:00:00", -5, false },
    };

    [Theory]
    [MemberData(nameof(HalloweenCases))]
    public void The_season_runs_from_24_October_to_the_end_of_7_November_local_time(string utc, int hours, bool inSeason)
    {
        // The text carries no zone, so it parses with an unspecified kind; SpecifyKind labels it
        // UTC without shifting the hour.
        var moment = DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        // The offset is passed in, so the result does not depend on the zone of the machine
        // running the test.
        Assert.Equal(inSeason, HalloweenActivator.IsHalloween(moment, TimeSpan.FromHours(hours)));
    }

    [Fact]
    public void Out_of_season_the_seasonal_object_switches_off_at_start()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default); // headless runs start on 1 January
        var go = new GameObject("Pumpkins");
        go.AddComponent<HalloweenActivator>();
        rt.StepFrames(1, 1f / 60f);
        Assert.False(go.activeSelf);
    }

    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 0.5f)]
    public void The_tutorial_pointer_pivots_at_the_top_on_a_landscape_screen(int w, int h, float px, float py)
    {
        Assert.Equal(new Vector2(px, py), TutorialMove.PivotFor(w, h));
    }

    [Fact]
    public void The_tutorial_pointer_sweeps_two_hundred_sideways_and_twenty_five_up_and_down()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var t = new GameObject("Pointer", typeof(RectTransform)).AddComponent<TutorialMove>();
        // With t = pi / 10 the sideways swing is at its full 200, while cos(10 t) = cos(pi) = -1
        // puts the vertical part at -25. One moment therefore checks both amplitudes and the
        // doubled vertical rate.
        var quarter = MathF.PI / 2f / 5f; // sin(5 t) = 1 there
        var o = t.Offset(quarter, 0, Vector2.one);
        Assert.Equal(200f, o.x, 3);
        Assert.Equal(25f * MathF.Cos(10f * quarter), o.y, 3);
    }
}
