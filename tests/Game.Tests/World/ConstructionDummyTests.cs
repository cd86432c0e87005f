/*
 * Takes a ConstructionDummy through its life in a TriggerFixture world: its parts travel back as
 * the owner's crafting runs, it goes away when the use ends, it follows the camera's aim, and it
 * is placed or refused. Setup makes the fixture, player and toast log, Dummy builds the object,
 * and Crafting writes a template and a time window onto the player, which the dummy follows as
 * frames are stepped. Parts must be attached before the object is switched on and scattered only
 * afterwards. The navigation mesh outlives a fixture, so the test that builds one removes it.
 */
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which matters here because Time
/// and NavMesh are static and shared.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ConstructionDummyTests
{
    /// <summary>
    /// The fixture comes back undisposed, and the caller has to take it into a using.
    /// </summary>
    private static (TriggerFixture F, CharacterControl Player, ToastLog Toasts) Setup()
    {
        var f = new TriggerFixture();
        var toasts = new ToastLog();
        var player = f.Spawn(true, name: "Player");
        return (f, player, toasts);
    }

    /// <summary>A started dummy at <paramref name="at"/> with two weightless parts at (±0.5, 0.5, 0), each with a renderer.</summary>
    private static ConstructionDummy Dummy(TriggerFixture f, Vector3 at, Action<ConstructionDummy>? setup = null)
    {
        var go = new GameObject("Dummy");
        // The object stays inactive while it is put together, so the dummy wakes only once its
        // parts are listed and the setup has set its fields.
        go.SetActive(false);
        go.transform.position = at;
        var dummy = go.AddComponent<ConstructionDummy>();
        for (int i = 0; i < 2; i++)
        {
            var part = Primitives.Create(PrimitiveType.Cube, name: "Part" + i);
            part.transform.SetParent(go.transform, false);
            part.transform.localPosition = new Vector3(i == 0 ? -0.5f : 0.5f, 0.5f, 0f);
            part.AddComponent<Rigidbody>().useGravity = false;
            dummy.Parts.Add(part.AddComponent<CraftingDummyPart>());
        }
        setup?.Invoke(dummy);
        go.SetActive(true);
        // One step lets the dummy start, so that Positions holds the authored places before a test
        // moves the parts.
        f.Characters.Step();
        return dummy;
    }

    /// <summary>The owner crafts for <paramref name="seconds"/> from now.</summary>
    private static void Crafting(CharacterControl owner, float seconds)
    {
        // Progress is the share of this window that has passed: 6 s into a window of 10 s is 0.6.
        // The template must be set too, since a null one counts as the end of the use.
        owner.Fields.CraftingTemplate = new CraftingTemplate { DisplayName = "Shelter" };
        owner.Timings.useStartTime = Time.time;
        owner.Timings.useEndTime = Time.time + seconds;
    }

    [Fact]
    public void The_parts_stay_where_they_lie_until_the_threshold_then_travel_back_and_are_assembled_when_the_use_completes()
    {
        var (f, player, _) = Setup();
        // Here the underscore is a real local and not a discard; it holds the fixture until the
        // test ends.
        using var _ = f;
        var dummy = Dummy(f, new Vector3(2, 0, 0), d => d.ReconstructAt = 0.2f);
        // Copied before the parts are scattered, to compare against at the end.
        var authored = dummy.Positions.ToArray();
        var scattered = new[] { new Vector3(-2f, 0.2f, 1f), new Vector3(1.5f, 0.1f, -1f) };
        for (int i = 0; i < 2; i++) dummy.Parts[i].transform.localPosition = scattered[i];
        dummy.Owner = player;
        dummy.IsConstuctionStarted = true;
        Crafting(player, 10f);

        // 1.9 s of 10 s is 0.19, just short of the threshold of 0.2, so the parts must not have
        // moved at all.
        f.StepSeconds(1.9f);                                   // 19 %
        for (int i = 0; i < 2; i++) Assert.Equal(scattered[i], dummy.Parts[i].transform.localPosition);

        // The way back is measured from the threshold: (0.6 - 0.2) / (1 - 0.2) = 0.5. The 5 cm
        // allowed below takes up the rounding of time to whole frames.
        f.StepSeconds(4.1f);                                   // 60 %: half-way from where they lay
        for (int i = 0; i < 2; i++)
        {
            var half = Vector3.Lerp(scattered[i], authored[i], 0.5f);
            Assert.True((dummy.Parts[i].transform.localPosition - half).magnitude < 0.05f, $"{dummy.Parts[i].transform.localPosition} is not {half}");
            // A kinematic body is not moved by physics, so only the dummy steers the part on its
            // way back.
            Assert.True(dummy.Parts[i].Rigidbody!.isKinematic);
        }

        // 1.9 + 4.1 + 4.5 = 10.5 s, past the end of the 10 s window.
        f.StepSeconds(4.5f);                                   // complete
        for (int i = 0; i < 2; i++) Assert.True((dummy.Parts[i].transform.localPosition - authored[i]).magnitude < 0.001f);
    }

    /// <summary>
    /// With a threshold of 1 the span left for the travel would be 1 - 1 = 0 and could not be
    /// divided by, so the fraction is 1 whatever the progress, as the row with progress 0.5 shows.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0.2f, 0.2f, 0f)]
    [InlineData(0.2f, 1f, 1f)]
    public void Reassembly_runs_from_the_threshold_to_the_end_and_a_threshold_of_1_is_at_once(float reconstructAt, float progress, float fraction)
        => Assert.Equal(fraction, ConstructionDummy.ReassemblyFraction(progress, reconstructAt));

    [Fact]
    public void Without_an_owner_or_once_the_owners_use_ends_the_dummy_hides_and_drops_its_component()
    {
        var (f, player, _) = Setup();
        using var _ = f;
        var dummy = Dummy(f, new Vector3(2, 0, 0));
        // The object is kept in its own variable because the component is gone by the end, while
        // the object stays and is only switched off.
        var go = dummy.gameObject;
        dummy.Owner = player;
        dummy.IsConstuctionStarted = true;
        Crafting(player, 5f);
        f.StepSeconds(0.5f);
        Assert.True(go.activeSelf);

        // About 0.5 s of the 5 s have passed, so it is the cleared template and not the time
        // running out that ends the use.
        player.Fields.CraftingTemplate = null;
        f.StepSeconds(0.1f);
        Assert.False(go.activeSelf);
        Assert.Null(go.GetComponent<ConstructionDummy>());
    }

    /// <summary>A 20 m floor with its navigation mesh, the level's camera above the player pitched down by <paramref name="pitch"/>.</summary>
    private static void Yard(TriggerFixture f, CharacterControl player, float pitch)
    {
        LayerMasks.Compute();
        NavFloor.Build();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.SetPositionAndRotation(player.transform.position + new Vector3(0f, 1.5f, -1f), Quaternion.Euler(pitch, 0f, 0f));
        f.Level.MainCamera = camera;
    }

    /// <summary>
    /// The second row expects the same spot as the first, so a hit box must not stop the aim. The
    /// flatter pitch of the third aims farther out, and the dummy stops at 3 m and turns invalid.
    /// </summary>
    public static TheoryData<float, bool, float, bool> Aims => new()
    {
        // camera pitch down, a hit box in the way, where along z the dummy stands, valid (white)
        { 36.87f, false, 2f, true },
        { 36.87f, true, 2f, true },
        { 14.04f, false, 3f, false },
    };

    [Theory, MemberData(nameof(Aims))]
    public void Placement_follows_the_aim_on_the_mesh_skipping_hit_boxes_and_beyond_reach_stands_at_the_limit_in_red(float pitch, bool hitBox, float z, bool valid)
    {
        var (f, player, _) = Setup();
        using var _ = f;
        try
        {
            Yard(f, player, pitch);
            if (hitBox)
            {
                var box = new GameObject("Arm");
                // The box reaches from the ground to 1.5 m and from 0.9 to 1.1 m ahead of the
                // player, short of the 2 m where the dummy is expected.
                box.transform.position = player.transform.position + new Vector3(0f, 0.75f, 1f);
                box.AddComponent<BoxCollider>().size = new Vector3(1f, 1.5f, 0.2f);
                box.AddComponent<CharacterHitBox>();
            }
            f.Characters.Step();
            // It starts well off the expected spot, so standing there shows that the aim moved it.
            var dummy = Dummy(f, new Vector3(5, 0, 5), d => d.RequiesPlacing = true);
            dummy.Owner = player;
            dummy.IsConstuctionStarted = true;
            f.StepSeconds(0.1f);

            var expected = player.transform.position + new Vector3(0f, 0f, z);
            Assert.True((dummy.transform.position - expected).magnitude < 0.2f, $"stands at {dummy.transform.position}, not {expected}");
            Assert.Equal(valid, dummy.IsValidPlacement);
            var color = dummy.Parts[0].GetComponent<MeshRenderer>()!.material.color;
            Assert.Equal(valid ? ConstructionDummy.ValidColor : ConstructionDummy.InvalidColor, color);
            Assert.Equal(dummy.transform.position, player.Fields.CraftingDummyPosition);
        }
        finally
        {
            // The mesh data is global, so it is removed even when an assertion fails; otherwise
            // later tests would find this floor.
            NavMesh.RemoveAllNavMeshData();
        }
    }

    [Fact]
    public void Placing_a_red_dummy_is_refused_with_a_toast_and_a_white_one_is_placed()
    {
        var (f, _, toasts) = Setup();
        using var _ = f;
        var dummy = Dummy(f, new Vector3(2, 0, 0), d => d.RequiesPlacing = true);
        // Validity is set by hand, and no frame is stepped before Place, so nothing works it out
        // anew in between.
        dummy.IsValidPlacement = false;
        Assert.False(dummy.Place());
        Assert.False(dummy.IsPlaced);
        Assert.Equal(1, toasts.Count(ConstructionDummy.UnableText));

        dummy.IsValidPlacement = true;
        Assert.True(dummy.Place());
        Assert.True(dummy.IsPlaced);
        // The count is still 1: a placing that succeeds adds no toast.
        Assert.Equal(1, toasts.Count(ConstructionDummy.UnableText));
    }

    [Fact]
    public void Other_triggers_on_a_dummy_refuse_activation_but_the_dummy_itself_asks_only_its_conditions()
    {
        var (f, player, _) = Setup();
        using var _ = f;
        // The plain trigger sits on the same object and is asked about the same player, so the
        // different answers come from the kind of trigger. The dummy is found as a
        // GameObjectTrigger too, hence the filter on the next line.
        var dummy = Dummy(f, new Vector3(2, 0, 0), d => d.gameObject.AddComponent<GameObjectTrigger>());
        var plain = dummy.GetComponents<GameObjectTrigger>().Single(t => t is not ConstructionDummy);
        Assert.True(dummy.CanActivate(player));
        Assert.False(plain.CanActivate(player));
    }
}
