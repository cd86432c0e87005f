using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>
/// Bodies the solver does not move (kinematic ones and static colliders carried by scripts) keep their place in the
/// world tree lazily and form no pairs with each other; what depends on that still sees them where they are.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class NonDynamicMoveTests
{
    [Fact]
    public void A_kinematic_box_resting_on_the_floor_stays_on_it_when_it_turns_dynamic()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var box = Make.Box("Limb", new Vector3(0, 0.5f, 0), Vector3.one);
        var rb = Make.Body(box, kinematic: true);
        rt.StepFrames(30);   // long enough for the floor pair to have been passed over while both were non-dynamic
        rb.isKinematic = false;
        rt.StepSeconds(2f);
        Assert.InRange(box.transform.position.y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_body_crept_along_in_small_steps_is_found_where_it_is_by_every_kind_of_query_and_trigger()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var sensor = Make.Sphere("Sensor", new Vector3(3f, 0f, 0f), 0.5f, trigger: true);
        var log = sensor.gameObject.AddComponent<ContactLog>();
        var kinematic = Make.Box("Kinematic", Vector3.zero, new Vector3(0.2f, 0.2f, 0.2f));
        Make.Body(kinematic, kinematic: true, gravity: false);
        var carried = Make.Box("Carried", new Vector3(0f, 0f, 5f), new Vector3(0.2f, 0.2f, 0.2f));
        rt.StepFrames(2);
        for (int i = 1; i <= 60; i++)
        {
            kinematic.transform.position = new Vector3(i * 0.05f, 0f, 0f);
            carried.transform.position = new Vector3(i * 0.05f, 0f, 5f);
            Assert.True(Physics.CheckSphere(kinematic.transform.position, 0.05f, ~0, TriggerMode.Collide), $"kinematic at step {i}");
            Assert.True(Physics.CheckSphere(carried.transform.position, 0.05f, ~0, TriggerMode.Collide), $"static at step {i}");
            Assert.True(Physics.Raycast(new Vector3(i * 0.05f, 5f, 5f), Vector3.down, 10f, ~0, TriggerMode.Ignore), $"ray at step {i}");
            rt.Step(1f / 60f);
        }
        Assert.Contains("TriggerEnter:Kinematic", log.Events);
    }
}
