using Engine.Animation;
using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>
/// A living character's hit boxes are kept out of Jitter2 and the trees behind one bound per character and posed from
/// their bones when tested. Every query must give what it gave with the boxes in the trees (the module's switch keeps
/// them there), for a crowd of walking rigs; a trigger whose filter names its targets pairs with them alone; a body
/// moving by physics meets them.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CrowdHitBoxTests
{
    private readonly record struct Answer(string what, int collider, float distance);

    private static List<Answer> Ask(int seed)
    {
        var answers = new List<Answer>();
        var q = new Pcg32((ulong)seed);
        var hits = new RaycastHit[64];
        var found = new Collider[64];
        for (int k = 0; k < 150; k++)
        {
            var from = new Vector3(q.Range(-6f, 6f), q.Range(0.1f, 2f), q.Range(-6f, 6f));
            var to = new Vector3(q.Range(-6f, 6f), q.Range(0.1f, 2f), q.Range(-6f, 6f));
            var dir = (to - from).normalized;
            float len = (to - from).magnitude + 2f;
            if (Physics.Raycast(from, dir, out var h, len, Physics.AllLayers, TriggerMode.Ignore))
                answers.Add(new Answer("ray", h.collider!.InstanceId, MathF.Round(h.distance, 3)));
            int n = Physics.RaycastNonAlloc(from, dir, hits, len, Physics.AllLayers, TriggerMode.Ignore);
            for (int i = 0; i < n; i++) answers.Add(new Answer("all", hits[i].collider!.InstanceId, MathF.Round(hits[i].distance, 3)));
            n = Physics.RaycastUntilNonAlloc(from, dir, hits, len, Physics.AllLayers, TriggerMode.Ignore, c => c.attachedRigidbody == null, len, out _);
            for (int i = 0; i < n; i++) answers.Add(new Answer("until", hits[i].collider!.InstanceId, MathF.Round(hits[i].distance, 3)));
            n = Physics.SphereCastNonAlloc(from, 0.2f, dir, hits, len, Physics.AllLayers, TriggerMode.Ignore);
            for (int i = 0; i < n; i++) answers.Add(new Answer("sweep", hits[i].collider!.InstanceId, MathF.Round(hits[i].distance, 2)));
            n = Physics.OverlapSphereNonAlloc(to, q.Range(0.1f, 1.2f), found, Physics.AllLayers, TriggerMode.Ignore);
            for (int i = 0; i < n; i++) answers.Add(new Answer("overlap", found[i].InstanceId, 0f));
        }
        return answers;
    }

    private static List<Answer> Crowd(bool detach, out int hitBoxesInTrees)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var module = rt.GetModule<PhysicsModule>();
        module.DetachHitBoxes = detach;
        var floor = new GameObject("Floor") { layer = LayerMask.NameToLayer("Floor") };
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var rigs = new List<Animator>();
        for (int i = 0; i < 6; i++)
        {
            var rig = HumanoidRig.Build(null);
            rig.transform.position = new Vector3(-4f + i * 1.7f, 0f, (i % 2) * 2.5f - 1f);
            rig.transform.rotation = Quaternion.Euler(0f, i * 55f, 0f);
            // a controller on the character's object makes it one bound in the crowd
            var cc = rig.AddComponent<CharacterController>();
            cc.center = new Vector3(0, 0.9f, 0);
            cc.radius = 0.3f;
            cc.height = 1.8f;
            var a = HumanoidRig.BodyOf(rig)!;
            a.runtimeAnimatorController = Animation.HumanoidRigTests.Controller();
            a.applyRootMotion = false;
            rigs.Add(a);
        }
        rt.StepFrames(3);
        foreach (var a in rigs) a.CrossFade("Walk", 0f);
        var answers = new List<Answer>();
        for (int round = 0; round < 4; round++)
        {
            rt.StepFrames(7);
            // the limbs swung since the frame's sync and the controllers moved: the kept-apart boxes are asked as they are
            foreach (var a in rigs) a.transform.root.GetComponent<CharacterController>()!.Move(new Vector3(0.05f, 0f, 0.03f));
            // boxes in the trees are where the last sync put them: the answer to match is the one after a full sync
            if (!detach) Physics.SyncTransforms();
            answers.AddRange(Ask(round));
        }
        hitBoxesInTrees = 0;
        foreach (var p in module.world.DynamicTree.Proxies)
            if (p is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.Tag: PhysBody { rigidbody.isHitBox: true } }) hitBoxesInTrees++;
        return answers;
    }

    [Fact]
    public void Queries_find_the_hit_boxes_of_a_crowd_as_they_did_with_the_boxes_in_the_trees()
    {
        var kept = Crowd(detach: false, out int keptInTree);
        var detached = Crowd(detach: true, out int detachedInTree);
        Assert.True(keptInTree > 60, $"with the switch off the boxes are in the world's tree ({keptInTree})");
        Assert.Equal(0, detachedInTree);
        Assert.Contains(detached, a => a.what == "ray");
        Assert.True(kept.Count > 300, $"the queries met too little to compare ({kept.Count} answers)");
        // instance ids count on in the second runtime: compare in the order of each run's first ids
        Assert.Equal(kept.Count, detached.Count);
        int shift = detached.Min(a => a.collider) - kept.Min(a => a.collider);
        for (int i = 0; i < kept.Count; i++)
        {
            var k = kept[i];
            var d = detached[i];
            Assert.True(k.what == d.what && k.collider + shift == d.collider && MathF.Abs(k.distance - d.distance) < 0.02f,
                $"answer {i}: {k} with the boxes in the trees, {d} with them kept apart");
        }
    }

    private sealed class Struck : ScriptBehaviour
    {
        public readonly List<(Collider Other, Vector3 Point)> Enters = new();
        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.collider != null) Enters.Add((collision.collider, collision.GetContact(0).point));
        }
    }

    /// <summary>
    /// A swung blade is a body that moves by physics; the boxes it meets are a living character's, which are not in
    /// the solver: it must still hear each box it reaches, with the contact on the blade, and none it does not.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_moving_by_physics_meets_a_living_characters_hit_boxes(bool detach)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        rt.GetModule<PhysicsModule>().DetachHitBoxes = detach;
        var rig = HumanoidRig.Build(null);
        var cc = rig.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 0.9f, 0);
        cc.radius = 0.3f;
        cc.height = 1.8f;
        rt.StepFrames(2);
        var boxes = rig.GetComponentsInChildren<Rigidbody>();
        Assert.True(boxes.Length > 8);
        var chest = boxes.OrderByDescending(b => b.transform.position.y).Skip(1).First().GetComponent<Collider>()!;

        var blade = Make.Box("Blade", chest.bounds.center, new Vector3(0.1f, 0.1f, 0.1f));
        var body = Make.Body(blade, gravity: false);
        var struck = blade.gameObject.AddComponent<Struck>();
        var away = Make.Box("Away", new Vector3(6f, 1f, 0f), new Vector3(0.1f, 0.1f, 0.1f));
        Make.Body(away, gravity: false);
        var missed = away.gameObject.AddComponent<Struck>();
        rt.StepFrames(3);
        Assert.Contains(struck.Enters, e => ReferenceEquals(e.Other, chest));
        Assert.All(struck.Enters, e => Assert.True((e.Point - chest.bounds.center).magnitude < 0.5f, $"contact at {e.Point}"));
        Assert.Empty(missed.Enters);
        _ = body;
    }

    private sealed class OnlyThese(List<Collider> targets) : ITriggerFilter
    {
        public int Asked;
        public bool Hears(Collider other) => true;
        public bool ListTargets(List<Collider> into)
        {
            Asked++;
            into.AddRange(targets);
            return true;
        }
    }

    private sealed class Heard : ScriptBehaviour
    {
        public readonly List<string> Names = new();
        protected override void OnTriggerStay(Collider other) => Names.Add(other.name);
    }

    [Fact]
    public void A_trigger_whose_filter_names_its_targets_pairs_with_them_alone()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var volume = Make.Sphere("Volume", Vector3.zero, 2f, trigger: true);
        var heard = volume.gameObject.AddComponent<Heard>();
        var wanted = Make.Box("Wanted", new Vector3(0.5f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
        Make.Body(wanted, kinematic: true);
        var other = Make.Box("Other", new Vector3(-0.5f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
        Make.Body(other, kinematic: true);
        var far = Make.Box("Far", new Vector3(5f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
        Make.Body(far, kinematic: true);
        rt.StepFrames(3);
        Assert.Contains("Wanted", heard.Names);
        Assert.Contains("Other", heard.Names);

        var filter = new OnlyThese([wanted, far]);
        volume.triggerFilter = filter;
        heard.Names.Clear();
        rt.StepFrames(3);
        Assert.True(filter.Asked > 0);
        Assert.Contains("Wanted", heard.Names);
        Assert.DoesNotContain("Other", heard.Names);
        Assert.DoesNotContain("Far", heard.Names);   // named, but out of reach
    }
}
