using Engine.Animation;
using Engine.Physics;
using Jitter2.Collision;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>
/// The sync of moved transforms remembers the parts of a hierarchy that carry nothing of the world and skips them;
/// a collider that turns up below such a part (added, moved in, switched on) still follows every later move.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class SyncWalkTests
{
    public static TheoryData<string> Arrivals => new() { "added", "reparented", "switched on" };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_collider_arriving_below_a_part_found_bare_follows_its_root(string arrival)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = new GameObject("Root").transform;
        var arm = new GameObject("Arm").transform;
        arm.SetParent(root, false);
        var hand = new GameObject("Hand").transform;
        hand.SetParent(arm, false);
        hand.localPosition = new Vector3(0f, 0f, 1f);
        // a collider elsewhere in the rig, so that the walk goes through the root and finds the arm bare
        var body = Make.Box("Body", Vector3.zero, new Vector3(0.2f, 0.2f, 0.2f));
        body.transform.SetParent(root, false);
        var spare = Make.Box("Spare", new Vector3(0f, 0f, -20f), new Vector3(0.2f, 0.2f, 0.2f));
        if (arrival == "switched on")
        {
            spare.transform.SetParent(hand, false);
            spare.transform.localPosition = Vector3.zero;
            spare.enabled = false;
        }
        rt.Step(1f / 60f);
        for (int i = 1; i <= 3; i++)
        {
            root.position = new Vector3(i, 0f, 0f);
            Physics.SyncTransforms();
            Assert.True(Physics.CheckSphere(new Vector3(i, 0f, 0f), 0.05f), $"body at move {i}");
        }

        switch (arrival)
        {
            case "added":
                var added = hand.gameObject.AddComponent<BoxCollider>();
                added.size = new Vector3(0.2f, 0.2f, 0.2f);
                break;
            case "reparented":
                spare.transform.SetParent(hand, false);
                spare.transform.localPosition = Vector3.zero;
                break;
            default:
                spare.enabled = true;
                break;
        }
        Physics.SyncTransforms();
        Assert.True(Physics.CheckSphere(new Vector3(3f, 0f, 1f), 0.05f), "where it arrived");
        for (int i = 4; i <= 6; i++)
        {
            root.position = new Vector3(i, 0f, 0f);
            Physics.SyncTransforms();
            Assert.True(Physics.CheckSphere(new Vector3(i, 0f, 1f), 0.05f), $"hand's collider at move {i}");
            Assert.False(Physics.CheckSphere(new Vector3(i - 1, 0f, 1f), 0.05f), $"hand's collider left behind at move {i}");
        }
    }

    private static Transform? Bone(Transform t, string name)
    {
        if (t.name == name) return t;
        foreach (var child in t.children)
            if (Bone(child, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// A living character's limbs carry only hit boxes, which the walk passes by; a body put on such a limb later (a
    /// weapon in the hand), or a box that goes dynamic, is the world's again and follows every move of the character.
    /// </summary>
    [Theory]
    [InlineData("a body under the hand")]
    [InlineData("a limb gone dynamic")]
    public void What_joins_a_limb_the_walk_passes_by_follows_the_character(string what)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rig = HumanoidRig.Build(null);
        var cc = rig.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 0.9f, 0);
        cc.height = 1.8f;
        cc.radius = 0.3f;
        rt.StepFrames(3);
        var hand = Bone(rig.transform, "RightLowerArm")!;
        for (int i = 1; i <= 3; i++)
        {
            rig.transform.position = new Vector3(i, 0f, 0f);
            rt.StepFrames(1);
        }

        Collider probe;
        if (what == "a body under the hand")
        {
            var weapon = Make.Box("Weapon", Vector3.zero, new Vector3(0.1f, 0.1f, 0.1f));
            Make.Body(weapon, kinematic: true, gravity: false);
            weapon.transform.SetParent(hand, false);
            weapon.transform.localPosition = new Vector3(0f, -0.3f, 0f);
            probe = weapon;
        }
        else
        {
            var rb = hand.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.isKinematic = false;
            probe = hand.GetComponent<Collider>()!;
        }
        rt.StepFrames(1);
        for (int i = 4; i <= 6; i++)
        {
            rig.transform.position = new Vector3(i, 0f, 0f);
            if (what == "a limb gone dynamic") hand.position += new Vector3(1f, 0f, 0f);   // a dynamic box is put where it is told
            Physics.SyncTransforms();
            var at = probe.transform.position;
            Assert.True(probe.Raycast(new Ray(at + Vector3.up * 2f, Vector3.down), out _, 4f), $"{what} at move {i}");
            int n = Physics.OverlapSphereNonAlloc(at, 0.02f, Found, Physics.AllLayers, TriggerMode.Ignore);
            Assert.Contains(probe, Found.Take(n));
        }
    }

    private static readonly Collider[] Found = new Collider[32];

    [Fact]
    public void A_box_moved_outside_the_step_gets_room_in_the_tree_and_keeps_its_own_box()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var limb = Make.Box("Limb", Vector3.zero, new Vector3(0.2f, 0.2f, 0.2f));
        Make.Body(limb, kinematic: true, gravity: false);
        rt.Step(1f / 60f);
        Physics.SyncTransforms();
        var tree = rt.GetModule<PhysicsModule>().world.DynamicTree;
        var shape = limb.shapes[0];
        limb.transform.position = new Vector3(0.3f, 0f, 0f);
        Physics.SyncTransforms();
        Assert.True(Physics.CheckSphere(limb.transform.position, 0.05f));
        var node = tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;
        // the shape reports its own box again, and a query just outside it finds nothing
        Assert.InRange(shape.WorldBoundingBox.Max.X, 0.399f, 0.401f);
        Assert.False(Physics.CheckSphere(new Vector3(0.5f, 0f, 0f), 0.05f));
        for (int i = 1; i <= 4; i++)
        {
            limb.transform.position = new Vector3(0.3f + i * 0.04f, 0f, 0f);
            Physics.SyncTransforms();
            Assert.True(Physics.CheckSphere(limb.transform.position, 0.05f), $"at creep {i}");
            // still inside its room: the node was not put back into the tree
            var now = tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;
            Assert.Equal(node.Min, now.Min);
            Assert.Equal(node.Max, now.Max);
        }
    }
}
