using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

[Collection(RuntimeCollection.Name)]
public class CharacterControllerTests
{
    /// <summary>Walks at a fixed velocity with gravity, like a game's mover would.</summary>
    public class Walker : ScriptBehaviour
    {
        public Vector3 Walk;
        public float FallSpeed;
        public CharacterController Controller = null!;

        protected override void Update()
        {
            FallSpeed = Controller.isGrounded ? -1f : FallSpeed - 9.81f * Time.deltaTime;
            Controller.Move((Walk + new Vector3(0, FallSpeed, 0)) * Time.deltaTime);
        }
    }

    private static Walker Spawn(Vector3 at, Vector3 walk)
    {
        var go = new GameObject("Player");
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        var w = go.AddComponent<Walker>();
        w.Controller = cc;
        w.Walk = walk;
        return w;
    }

    [Fact]
    public void Lands_on_the_floor_and_walks_on_it_grounded()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var w = Spawn(new Vector3(0, 2, 0), new Vector3(2, 0, 0));
        rt.StepSeconds(2f);
        Assert.True(w.Controller.isGrounded);
        Assert.InRange(w.transform.position.y, -0.01f, 0.06f);
        Assert.InRange(w.transform.position.x, 3.5f, 4.2f);
        Assert.True(Physics.Raycast(new Vector3(w.transform.position.x, 5, 0), Vector3.down, out var hit, 10f));
        Assert.Same(w.Controller, hit.collider);   // queries see the controller's capsule
    }

    [Fact]
    public void A_wall_stops_it_and_it_slides_along_a_slanted_wall()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        Make.Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 10));
        var w = Spawn(new Vector3(0, 0, 0), new Vector3(3, 0, 0));
        rt.StepSeconds(2f);
        Assert.InRange(w.transform.position.x, 1.9f, 2.01f);
        Assert.True((w.Controller.collisionFlags & CollisionFlags.Sides) != 0);

        var slant = Make.Box("Slant", new Vector3(0, 1, 6), new Vector3(1, 2, 10));
        slant.transform.rotation = Quaternion.Euler(0, 45, 0);
        var w2 = Spawn(new Vector3(-6, 0, 6), new Vector3(3, 0, 0));
        w2.name = "Second";
        rt.StepSeconds(2f);
        Assert.True(w2.transform.position.x < -1f, "blocked by the slanted wall");
        Assert.True(MathF.Abs(w2.transform.position.z - 6f) > 0.2f, "slid along it");
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void Steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        Make.Box("Step", new Vector3(5, stepHeight / 2f, 0), new Vector3(4, stepHeight, 4));
        var w = Spawn(new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        rt.StepSeconds(3f);
        Assert.Equal(climbs, w.transform.position.x > 3.6f);
        if (climbs) Assert.InRange(w.transform.position.y, stepHeight - 0.02f, stepHeight + 0.06f);
    }

    [Fact]
    public void Starting_inside_an_obstacle_it_is_pushed_out()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Box("Block", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var go = new GameObject("Stuck");
        go.transform.position = new Vector3(1.2f, 0, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Move(Vector3.zero);
        Assert.True(go.transform.position.x >= 1.49f, $"at {go.transform.position}");
    }

    [Fact]
    public void Triggers_notice_a_controller_without_a_rigid_body()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var zone = Make.Box("Door", new Vector3(3, 1, 0), new Vector3(1, 2, 2), trigger: true);
        var log = zone.gameObject.AddComponent<ContactLog>();
        var w = Spawn(new Vector3(0, 0, 0), new Vector3(3, 0, 0));
        rt.StepSeconds(3f);
        Assert.True(w.transform.position.x > 6f, "triggers do not block");
        Assert.Equal(1, log.Count("TriggerEnter:Player"));
        Assert.Equal(1, log.Count("TriggerExit:Player"));
    }
}
