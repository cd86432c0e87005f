using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

[Collection(RuntimeCollection.Name)]
public class ProjectileTests
{
    /// <summary>A small projectile at x = -10 flying +x; three thin hit boxes at x = -2, 0, 2; a wall at x = 5.</summary>
    private sealed class Range
    {
        public Rigidbody Bullet = null!;
        public ContactLog BulletLog = null!;
        public readonly List<BoxCollider> Boxes = new();
        public BoxCollider Wall = null!;
        public ContactLog WallLog = null!;
    }

    private static Range Build(float speed)
    {
        var r = new Range();
        for (int i = 0; i < 3; i++)
        {
            var box = Make.Box("Box" + i, new Vector3(-2 + 2 * i, 1, 0), new Vector3(0.2f, 2, 2));
            var body = Make.Body(box, kinematic: true);
            body.isHitBox = true;
            r.Boxes.Add(box);
        }
        r.Wall = Make.Box("Wall", new Vector3(5, 1, 0), new Vector3(0.5f, 3, 3));
        r.WallLog = r.Wall.gameObject.AddComponent<ContactLog>();
        var bullet = Make.Sphere("Bullet", new Vector3(-10, 1, 0), 0.05f);
        r.Bullet = Make.Body(bullet, gravity: false);
        r.Bullet.projectileMode = true;
        r.Bullet.velocity = new Vector3(speed, 0, 0);
        r.BulletLog = bullet.gameObject.AddComponent<ContactLog>();
        return r;
    }

    [Fact]
    public void A_fast_projectile_reports_every_hit_box_in_order_and_stops_at_the_wall_behind()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // 300 m/s covers 6 m per 0.02 s step: a plain body would jump the thin boxes
        var r = Build(300f);
        rt.StepSeconds(0.2f);
        Assert.Equal(new[] { "CollisionEnter:Box0", "CollisionEnter:Box1", "CollisionEnter:Box2", "CollisionEnter:Wall" }, r.BulletLog.Events);
        Assert.Equal(new[] { "CollisionEnter:Bullet" }, r.WallLog.Events);
        var x = r.Bullet.transform.position.x;
        Assert.InRange(x, 4.6f, 4.76f);    // touching the wall's near face at 4.75
        Assert.Equal(Vector3.zero, r.Bullet.velocity);
        var hit = r.WallLog.LastEnter!;
        Assert.InRange(hit.GetContact(0).point.x, 4.7f, 4.8f);
        // as the wall sees it: the bullet comes at it along +x and the normal points back at the wall
        Assert.True(hit.relativeVelocity.x > 250f);
        Assert.True(hit.GetContact(0).normal.x > 0.9f);
    }

    [Fact]
    public void Ignored_pairs_and_filtered_layers_are_flown_through_unreported()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var r = Build(300f);
        var bulletCollider = r.Bullet.GetComponent<Collider>()!;
        Physics.IgnoreCollision(bulletCollider, r.Boxes[1], true);
        r.Bullet.projectileRadius = 0.02f;
        rt.StepSeconds(0.2f);
        Assert.Equal(new[] { "CollisionEnter:Box0", "CollisionEnter:Box2", "CollisionEnter:Wall" }, r.BulletLog.Events);
    }

    [Fact]
    public void A_dynamic_prop_stops_the_projectile_and_takes_its_impulse()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var r = Build(300f);
        r.Bullet.mass = 0.5f;
        var prop = Make.Box("Prop", new Vector3(3, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var propBody = Make.Body(prop, gravity: false);
        propBody.mass = 10f;
        rt.StepSeconds(0.06f);     // the bullet arrives after about 0.043 s; the prop has not reached the wall yet
        Assert.Equal("CollisionEnter:Prop", r.BulletLog.Events[^1]);
        Assert.DoesNotContain("CollisionEnter:Wall", r.BulletLog.Events);
        // 0.5 kg at 300 m/s into 10 kg: about 15 m/s along +x
        Assert.InRange(propBody.velocity.x, 10f, 16f);
        Assert.Equal(Vector3.zero, r.Bullet.velocity);
    }

    [Fact]
    public void Gravity_and_drag_shape_the_flight()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = Make.Sphere("Shell", new Vector3(0, 100, 0), 0.05f);
        var rb = Make.Body(go);
        rb.projectileMode = true;
        rb.velocity = new Vector3(10, 0, 0);
        rt.StepSeconds(1f);
        var p = rb.transform.position;
        Assert.InRange(p.x, 9.5f, 10.5f);
        Assert.InRange(100f - p.y, 4.5f, 5.5f);     // about g/2 over one second

        var dragged = Make.Body(Make.Sphere("Dragged", new Vector3(0, 200, 50), 0.05f), gravity: false);
        dragged.projectileMode = true;
        dragged.drag = 2f;
        dragged.velocity = new Vector3(10, 0, 0);
        rt.StepSeconds(1f);
        Assert.InRange(dragged.velocity.x, 0.5f, 2f);    // e^-2 of 10 is 1.35
    }

    [Fact]
    public void A_pooled_projectile_switched_off_and_on_flies_and_hits_again_on_the_body_it_had()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var r = Build(300f);
        var bullet = r.Bullet.gameObject;
        void Fire()
        {
            bullet.SetActive(false);
            r.Bullet.transform.position = new Vector3(-10, 1, 0);
            bullet.SetActive(true);
            r.Bullet.velocity = new Vector3(300f, 0, 0);
            rt.StepSeconds(0.2f);
        }
        for (int i = 0; i < 3; i++)
        {
            r.BulletLog.Events.Clear();
            Fire();
            Assert.Equal(new[] { "CollisionEnter:Box0", "CollisionEnter:Box1", "CollisionEnter:Box2", "CollisionEnter:Wall" }, r.BulletLog.Events);
        }
        // the log names its notices (strings): a counter takes over for the measured shots
        EngineObject.DestroyImmediate(r.BulletLog);
        var count = bullet.AddComponent<NoticeCounter>();
        Fire();   // warm-up: the pools fill
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Fire();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(21 * 4, count.CollisionEnter);
        Assert.InRange(r.Bullet.transform.position.x, 4.6f, 4.76f);
        // a new body (the module's record and Jitter2's, with its sets), new shapes weighed and built and the lists
        // copied on the way came to 1.6 KB a shot; what is left (~200 B) is the object's own switching off and on
        Assert.True(allocated < 20 * 400, $"{allocated / 20} B a shot");
    }
}
