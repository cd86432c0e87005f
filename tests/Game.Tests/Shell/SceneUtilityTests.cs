using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Shell;
using Game.Tests.Level;

namespace Game.Tests.Shell;

/// <summary>Draws nothing the helpers may take for a body mesh.</summary>
public sealed class TestParticleRenderer : Renderer
{
}

/// <summary>A player busy with a use, an attack and a reload for a number of asks each, recording what it was told.</summary>
internal sealed class BusyPlayer : IPlayerActions
{
    /// <summary>
    /// How many more asks each activity survives. Each stop method takes one off, so Uses = 2 keeps
    /// IsUsing true until ClearUse has been called twice.
    /// </summary>
    public int Uses, Attacks, Reloads;
    public readonly List<string> Calls = new();

    public bool IsUsing => Uses > 0;
    public bool IsAttacking => Attacks > 0;
    public bool IsReloading => Reloads > 0;

    public void ClearUse(bool stopAiming)
    {
        // The frame number goes into the record so a test can prove that the asks were spread over
        // frames, not made in one loop.
        Calls.Add($"ClearUse({stopAiming}) frame {Time.frameCount}");
        Uses--;
    }

    public void StopAttack()
    {
        Calls.Add($"StopAttack frame {Time.frameCount}");
        Attacks--;
    }

    public void StopReload(bool complete)
    {
        Calls.Add($"StopReload({complete}) frame {Time.frameCount}");
        Reloads--;
    }
}

/// <summary>
/// Exists only to own a coroutine, since WaitForAction is a plain object and something in the scene
/// has to run its routine.
/// </summary>
internal sealed class RoutineHost : ScriptBehaviour
{
}

[Collection(RuntimeCollection.Name)]
public class SceneUtilityTests
{
    private static GameObject Child(string name, Transform parent, Vector3 position, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(parent, false);
        // Set after parenting and in world space, so the coordinates in the tests hold whatever
        // the parent's position.
        go.transform.position = position;
        return go;
    }

    // ---- renderers by tag ----

    [Fact]
    public void Only_mesh_renderers_are_found_by_tag_and_a_particle_renderer_alone_is_none()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var character = new GameObject("Character");
        var sparks = Child("Sparks", character.transform, Vector3.zero, "Body");
        sparks.AddComponent<TestParticleRenderer>();
        // The fallback to any available renderer still insists on a mesh renderer, so the tagged
        // particle renderer gives null.
        Assert.Null(RendererHelper.GetRendererWithTag(character, "Body", firstAvailable: true));

        var hidden = Child("HiddenBody", character.transform, Vector3.zero, "Body");
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        var armour = Child("Armour", character.transform, Vector3.zero).AddComponent<MeshRenderer>();
        Assert.Null(RendererHelper.GetRendererWithTag(character, "Body", firstAvailable: false));   // the tagged one is inactive
        Assert.Same(armour, RendererHelper.GetRendererWithTag(character, "Body", firstAvailable: true));

        var body = Child("Body", character.transform, Vector3.zero, "Body").AddComponent<MeshRenderer>();
        // With an active tagged mesh present, the fallback no longer matters: the tag wins over
        // the armour, which was added earlier.
        Assert.Same(body, RendererHelper.GetRendererWithTag(character, "Body", firstAvailable: true));

        // Starts with an unrelated entry; its absence from the result shows that the list is
        // emptied before it is filled.
        var found = new List<GameObject> { character };
        RendererHelper.GetAllRendererObjectsWithTag(character, "Body", found);
        Assert.Equal(new[] { "HiddenBody", "Body" }, found.Select(g => g.name));   // inactive ones too, never the sparks
        // The helper's shared list must be empty after a call, so that it does not keep renderers
        // of old objects reachable.
        Assert.Empty(RendererHelper.renderers);
    }

    // ---- exclusion areas ----

    [Fact]
    public void An_exclusion_area_switches_off_active_leaves_inside_its_box_collider_faces_included()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var area = new GameObject("Area");
        area.transform.position = new Vector3(10, 0, 0);
        var box = area.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1, 0);
        box.size = new Vector3(4, 2, 4);       // x 8..12, y 0..2, z -2..2
        var exclusion = area.AddComponent<ExclusionArea>();
        exclusion.Size = new Vector3(100, 100, 100);   // the collider wins over the authored box

        var env = new GameObject("Environment").transform;
        // x 12 is exactly the face: centre 10 plus half of the width 4. It must count as inside,
        // while 13 must not.
        var onFace = Child("OnFace", env, new Vector3(12, 1, 0));
        var inside = Child("Inside", env, new Vector3(10, 1, 1));
        var outside = Child("Outside", env, new Vector3(13, 1, 0));
        var group = Child("Group", env, new Vector3(10, 1, 0));          // has children: left alone
        var inGroup = Child("InGroup", group.transform, new Vector3(9, 1, 0));
        var shelf = Child("Shelf", env, new Vector3(10, 1, 0));
        var hiddenParent = Child("Hidden", env, new Vector3(10, 1, 0));
        var underHidden = Child("UnderHidden", hiddenParent.transform, new Vector3(10, 1, 0));
        hiddenParent.SetActive(false);
        Child("Lamp", shelf.transform, new Vector3(20, 0, 0));            // shelf has a child outside: still a parent

        exclusion.FindAndExclude(env);        // before the area's first frame: the collider is taken now

        // Only leaves are switched off. InGroup goes although its parent stays, and Shelf stays
        // although its own position is in the box, because it has a child.
        Assert.False(onFace.activeSelf);
        Assert.False(inside.activeSelf);
        Assert.False(inGroup.activeSelf);
        Assert.True(outside.activeSelf);
        Assert.True(group.activeSelf);
        Assert.True(shelf.activeSelf);
        Assert.True(underHidden.activeSelf, "an object already off in the hierarchy keeps its own switch");
    }

    /// <summary>
    /// The tile has no BoxCollider, so the box comes from the area's own data. The object is turned
    /// before the bounds are read, which swaps the roles of x and z for a quarter turn.
    /// </summary>
    [Fact]
    public void Without_a_box_collider_the_authored_box_of_the_tiles_still_excludes_turned_with_its_object()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var tile = EngineObject.Instantiate(Engine.Content.Load<GameObject>("Prefabs/Level/Bunker/Tiles/Room"));
        tile.transform.rotation = Quaternion.Euler(0, 90, 0);
        var area = tile.GetComponent<ExclusionArea>()!;
        Assert.Null(area.BoxCollider);
        var b = area.WorldBounds;
        var env = new GameObject("Environment").transform;
        var crate = Child("Crate", env, b.center);
        // Half a unit past the z face of the turned box; a helper that ignored the rotation would
        // test against the wrong extent.
        var far = Child("Far", env, b.center + new Vector3(0, 0, b.extents.z + 0.5f));
        rt.StepFrames(1);
        area.FindAndExclude(env);
        Assert.False(crate.activeSelf);
        Assert.True(far.activeSelf);
    }

    // ---- render masks ----

    [Fact]
    public void A_render_mask_keeps_half_the_screen_a_second_at_the_same_size_skips_and_every_mask_follows_a_resize()
    {
        // Odd sizes show the rounding: 1281 / 2 and 721 / 2 are cut to 640 and 360.
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => { o.ScreenWidth = 1281; o.ScreenHeight = 721; }));
        Assert.Equal(Vector2Int.zero, RenderMask.Resolution);
        var main = new GameObject("Main").AddComponent<Camera>();
        main.fieldOfView = 47f;

        RenderMask Mask(string name, RenderTexture? texture)
        {
            var go = new GameObject(name);
            var cam = go.AddComponent<Camera>();
            // The texture is on the camera before the mask is added, since the mask takes its
            // texture from there.
            cam.targetTexture = texture;
            var mask = go.AddComponent<RenderMask>();
            mask.mainCamera = main;
            return mask;
        }

        var first = Mask("First", new RenderTexture(64, 64));
        var second = Mask("Second", new RenderTexture(32, 32));
        rt.StepFrames(1);

        Assert.Equal(new Vector2Int(1281, 721), RenderMask.Resolution);
        Assert.Equal((640, 360, true), (first.texture!.width, first.texture.height, first.texture.IsCreated()));
        // The first mask had already recorded this screen size, so the second saw no change and
        // left its texture at 32 by 32, not yet created.
        Assert.Equal((32, 32, false), (second.texture!.width, second.texture.height, second.texture.IsCreated()));
        Assert.Equal(47f, first.cam!.fieldOfView);
        Assert.Equal(640f / 360f, first.cam.aspect, 1e-5f);    // the mask camera draws at its texture's shape

        rt.ScreenWidth = 1600;
        rt.ScreenHeight = 900;
        rt.StepFrames(1);
        Assert.Equal((800, 450), (first.texture.width, first.texture.height));
        Assert.True(first.texture.IsCreated());
        Assert.Equal(new Vector2Int(1600, 900), RenderMask.Resolution);

        // A real size change reaches the second mask as well, although it was skipped at the
        // start.
        Assert.Equal((800, 450, true), (second.texture.width, second.texture.height, second.texture.IsCreated()));

        var third = Mask("Third", null);       // starts at the size last sized for: skips, and has no texture
        rt.StepFrames(1);
        Assert.Null(third.texture);
        // Changing only the width is enough to trigger a resize: 1000 by 900 gives 500 by 450. The
        // third mask, which had no texture, gets one now.
        rt.ScreenWidth = 1000;
        rt.StepFrames(1);
        Assert.Equal(new Vector2Int(1000, 900), RenderMask.Resolution);
        Assert.All(new[] { first, second, third }, m => Assert.Equal((500, 450), (m.texture!.width, m.texture.height)));
    }

    // ---- waiting for the player ----

    public static TheoryData<int, int, int, GameStatus, string[], int> WaitCases => new()
    {
        // uses, attacks, reloads, status → calls, frames until the action ran
        { 0, 0, 0, GameStatus.Playing, [], 0 },
        { 2, 0, 0, GameStatus.Playing, ["ClearUse(True) frame 1", "ClearUse(True) frame 2"], 2 },
        { 1, 1, 1, GameStatus.Playing, ["ClearUse(True) frame 1", "StopAttack frame 2", "StopReload(False) frame 3"], 3 },
        { 3, 2, 2, GameStatus.Menu, [], 0 },      // outside play nothing is waited for
    };

    /// <summary>
    /// The waits run in a fixed order, use then attack then reload, with one ask per frame. For 1,
    /// 1, 1 the calls fall in frames 1, 2 and 3, and the action runs three frames after the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Waiting_for_the_player_clears_use_attack_and_reload_one_frame_each_then_acts(
        int uses, int attacks, int reloads, GameStatus status, string[] calls, int frames)
    {
        using var f = new HubFixture();
        f.Level.GameStatus = status;
        var player = new BusyPlayer { Uses = uses, Attacks = attacks, Reloads = reloads };
        var wait = new WaitForAction(f.Level, player);
        var host = new GameObject("host").AddComponent<RoutineHost>();
        f.Step();
        // The -1 means not run yet, which keeps it apart from 0, the result when the action runs
        // at once inside StartCoroutine.
        int ranAt = -1, startFrame = Time.frameCount;

        // every yield waits for the end of the frame it was made in
        host.StartCoroutine(wait.WaitForUseFinish(() => ranAt = Time.frameCount - startFrame));
        // Six steps cover the longest row and also bound the loop, so a wait that does not end
        // fails the assertion instead of hanging the test.
        for (int i = 0; i < 6 && ranAt < 0; i++) f.Step();

        Assert.Equal(frames, ranAt);
        // The table counts the starting frame as 1, so its numbers are moved by startFrame - 1.
        // With a start at frame 10, "frame 1" becomes "frame 10".
        Assert.Equal(calls.Select(c => Shift(c, startFrame - 1)), player.Calls);
        Assert.False(wait.waiting);
    }

    /// <summary>
    /// Splits at the last space, so the call must end in its frame number: "StopAttack frame 2"
    /// moved by 9 becomes "StopAttack frame 11".
    /// </summary>
    private static string Shift(string call, int by)
    {
        int at = call.LastIndexOf(' ');
        return call[..(at + 1)] + (int.Parse(call[(at + 1)..]) + by);
    }

    [Fact]
    public void Leaving_play_while_waiting_ends_every_wait_and_runs_the_action()
    {
        using var f = new HubFixture();
        f.Level.GameStatus = GameStatus.Playing;
        // Far more asks than the test has frames, so only the change of status can end the
        // waiting.
        var player = new BusyPlayer { Uses = 100, Reloads = 100 };
        var wait = new WaitForAction(f.Level, player);
        bool ran = false;
        new GameObject("host").AddComponent<RoutineHost>().StartCoroutine(wait.WaitForUseFinish(() => ran = true));
        f.Step(3);
        Assert.True(wait.waiting);
        Assert.False(ran);
        f.Level.GameStatus = GameStatus.EndScreen;
        f.Step();
        Assert.True(ran);
        Assert.False(wait.waiting);
        // The reload wait had not begun when play ended, so it is passed over without a single
        // ask, even though the player still reports reloading.
        Assert.DoesNotContain(player.Calls, c => c.StartsWith("StopReload"));
    }

    // ---- debug labels and the asset search ----

    [Fact]
    public void A_debug_label_lives_through_the_frame_it_was_queued_in_and_leaves_once_drawn_and_expired()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.Equal(Draw.InstanceName, Draw.instance.name);
        Assert.Same(Draw.instance, Objects.FindFirst<Draw>());
        var labeller = new GameObject("labeller").AddComponent<Labeller>();
        rt.StepFrames(1);
        labeller.Queue = true;
        // Both labels survive the frame that queued them even though "now" has a duration of 0;
        // expiry alone does not remove a label that has not been drawn.
        rt.StepFrames(1);                       // queued in this frame's update: kept, and now drawn
        Assert.Equal(new[] { "now", "half a second" }, Draw.instance.entries.Select(e => e.text));
        Assert.All(Draw.instance.entries, e => Assert.True(e.drawn));
        rt.StepFrames(1);
        Assert.Equal(new[] { "half a second" }, Draw.instance.entries.Select(e => e.text));
        rt.StepSeconds(0.5f);
        Assert.Empty(Draw.instance.entries);
    }

    private sealed class Labeller : ScriptBehaviour
    {
        public bool Queue;

        protected override void Update()
        {
            if (!Queue) return;
            // Cleared before queueing, so one request makes one pair of labels and later frames
            // add none.
            Queue = false;
            Draw.DrawText(Vector3.one, "now", Color.red, 0f);
            Draw.DrawText(Vector3.one, "half a second", null, 0.5f);
        }
    }

    [Fact]
    public void The_asset_search_finds_nothing_in_the_game()
    {
        var a = AssetsUtils.FindAssetsByType<Camera>();
        Assert.Empty(a);
        // Altering the returned list must not show up in the next result, so an empty answer may
        // not be one shared list.
        a.Add(null!);
        Assert.Empty(AssetsUtils.FindAssetsByType<Camera>());
    }
}
