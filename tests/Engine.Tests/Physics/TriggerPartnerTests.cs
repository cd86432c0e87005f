/*
 * Moves a ball, platform or character controller into a trigger sphere and out again, and counts
 * the notices heard on either side. Each Case is a set of switches that one test method turns into
 * a scene: the sensor at the origin, the mover at x = 6, and optionally a crowd of listeners far
 * off. The mover goes to x = 1 and back, with three frames stepped at each place so the trigger
 * pass can see the change. The ignored layer pair is set through static Physics calls, so it is
 * restored at the end whatever happens.
 */
using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>
/// Which side of a trigger pair hears it when the trigger pass looks for partners by their layer and by who listens
/// rather than through the world's tree: a sensor nobody hears is still heard by the other side, on whichever object
/// of the other side listens; a layer the sensor's ignores, and two standing sides, make no pair; many listeners
/// elsewhere change nothing.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class TriggerPartnerTests
{
    /// <summary>
    /// The sensor is made without a layer, and the test makes layer 0 ignore layer 4, so a ball on
    /// layer 3 can pair with it and one on layer 4 cannot.
    /// </summary>
    private const int BallLayer = 3, IgnoredLayer = 4;

    /// <summary>
    /// The defaults describe the first case: a sensor without body or listener and a kinematic ball
    /// with one. Controller wins over Wide, and ListenerOnBodyParent wins over BallOnBody. Name
    /// only labels the case.
    /// </summary>
    public sealed record Case(
        string Name,
        bool SensorHears = false,
        bool SensorOnBody = false,
        bool BallOnBody = true,
        bool ListenerOnBodyParent = false,
        int BallLayerIndex = BallLayer,
        int FarListeners = 0,
        bool BallTrigger = false,
        bool Controller = false,
        bool Wide = false,
        bool Heard = true);

    public static TheoryData<Case> Cases => new()
    {
        new Case("a standing sensor nobody hears, a kinematic ball that hears"),
        new Case("a sensor on a kinematic body, a standing ball that hears", SensorOnBody: true, BallOnBody: false),
        new Case("the listener on the ball's rigid body's object, the collider on its child", ListenerOnBodyParent: true),
        new Case("as the first, with 300 listeners far away", FarListeners: 300),
        new Case("a sensor that hears, 300 listeners far away", SensorHears: true, FarListeners: 300),
        new Case("a sensor that hears, a trigger ball on a kinematic body", SensorHears: true, BallTrigger: true),
        new Case("a sensor that hears, a character controller walking in", SensorHears: true, BallOnBody: false, Controller: true),
        new Case("a sensor nobody hears, a character controller that hears", BallOnBody: false, Controller: true),
        new Case("a sensor that hears, a wide kinematic platform", SensorHears: true, Wide: true),
        new Case("a sensor that hears, a wide platform and 300 listeners far away", SensorHears: true, Wide: true, FarListeners: 300),
        new Case("a standing sensor and a standing ball: no pair", BallOnBody: false, Heard: false),
        new Case("a sensor that hears and a standing trigger ball: no pair", SensorHears: true, BallOnBody: false, BallTrigger: true, Heard: false),
        new Case("the ball on a layer the sensor's layer ignores", BallLayerIndex: IgnoredLayer, Heard: false),
        new Case("a sensor that hears, the ball on an ignored layer", SensorHears: true, BallLayerIndex: IgnoredLayer, Heard: false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_listening_side_hears_enter_stay_and_exit(Case k)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The old setting is kept so that the finally block can put it back for tests that run
        // later.
        bool wasIgnored = Physics.GetIgnoreLayerCollision(0, IgnoredLayer);
        Physics.IgnoreLayerCollision(0, IgnoredLayer);
        try
        {
            var sensor = Make.Sphere("Sensor", Vector3.zero, 2f, trigger: true);
            if (k.SensorOnBody) Make.Body(sensor, kinematic: true);
            // Null means that nothing listens on the sensor, and then only the ball's log is
            // checked.
            var sensorLog = k.SensorHears ? sensor.gameObject.AddComponent<NoticeCounter>() : null;

            // The carrier stands where the ball does and matters only when it becomes the ball's
            // parent; otherwise it stays an empty object.
            var carrier = new GameObject("Carrier") { layer = k.BallLayerIndex };
            carrier.transform.position = new Vector3(6, 0, 0);
            Collider ball;
            if (k.Controller)
            {
                var go = new GameObject("Walker") { layer = k.BallLayerIndex };
                go.transform.position = new Vector3(6, 0, 0);
                ball = go.AddComponent<CharacterController>();
            }
            else if (k.Wide) ball = Make.Box("Platform", new Vector3(6, 0, 0), new Vector3(6, 0.5f, 6), layer: k.BallLayerIndex);
            else ball = Make.Sphere("Ball", new Vector3(6, 0, 0), 0.25f, layer: k.BallLayerIndex, trigger: k.BallTrigger);
            if (k.ListenerOnBodyParent)
            {
                // Passing true keeps the ball's world position while parenting. The collider is
                // then on the child, with the rigid body and the listener on the parent.
                ball.transform.SetParent(carrier.transform, true);
                carrier.AddComponent<Rigidbody>().isKinematic = true;
            }
            else if (k.BallOnBody) Make.Body(ball, kinematic: true);
            // The object that owns the body has to be moved; a child ball follows its carrier.
            var mover = k.ListenerOnBodyParent ? carrier.transform : ball.transform;
            var ballLog = (k.ListenerOnBodyParent ? carrier : ball.gameObject).AddComponent<NoticeCounter>();

            for (int i = 0; i < k.FarListeners; i++)
            {
                // The far spheres form a grid 20 wide with spacing 2: i = 41 lands at x = 102, z =
                // 104. At radius 0.5 they touch neither each other nor the sensor.
                var far = Make.Sphere("Far", new Vector3(100 + i % 20 * 2, 0, 100 + i / 20 * 2), 0.5f, trigger: i % 2 == 0);
                Make.Body(far, kinematic: true);
                far.gameObject.AddComponent<NoticeCounter>();
            }
            rt.StepFrames(3);
            // At x = 6 the ball reaches in to 5.75 and the platform to 3, both outside the
            // sensor's radius of 2, so nothing may have been heard yet.
            Assert.Equal(0, ballLog.Enter);

            mover.position = new Vector3(1, 0, 0);
            rt.StepFrames(3);
            mover.position = new Vector3(6, 0, 0);
            rt.StepFrames(3);

            // Enter and Exit must come exactly once. Stay repeats while the overlap lasts, so only
            // its presence is checked.
            var expected = k.Heard ? (1, true, 1) : (0, false, 0);
            Assert.Equal(expected, (ballLog.Enter, ballLog.Stay > 0, ballLog.Exit));
            if (sensorLog != null) Assert.Equal(expected, (sensorLog.Enter, sensorLog.Stay > 0, sensorLog.Exit));
        }
        finally { Physics.IgnoreLayerCollision(0, IgnoredLayer, wasIgnored); }
    }
}
