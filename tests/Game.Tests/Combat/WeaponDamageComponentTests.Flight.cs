using Engine;
using Engine.Physics;
using Game.Combat;

namespace Game.Tests.Combat;

// The carrier's own flight model in the fixed step: its gravity, its one launch impulse per reset, facing its flight.
public partial class WeaponDamageComponentTests
{
    [Fact]
    public void A_carrier_flies_on_its_own_gravity_with_one_launch_impulse_per_reset_and_faces_its_flight()
    {
        using var s = new Shot();
        var b = s.Bullet;
        b.Config = new WeaponDamageComponentConfig();
        var physics = b.Config.Physics;
        physics.SimulateGravity = true;
        physics.GravityScale = 0.5f;
        physics.AddInitialVelocity = true;
        physics.InitialVelocityPower = 2f;
        physics.RotateTowardsVelocity = true;
        var body = b.Rigidbody!;
        body.mass = 1f;
        body.projectileMode = true;
        body.isKinematic = false;
        b.transform.SetPositionAndRotation(new Vector3(0f, 50f, 20f), Quaternion.identity);
        b.ResetState();
        s.F.StepSeconds(1f);
        Assert.False(body.useGravity);
        Assert.Equal(2f, body.velocity.z, 2);                 // the impulse once, not once a step
        Assert.InRange(body.velocity.y, -5.2f, -4.7f);        // half of world gravity for a second
        Assert.True(Vector3.Angle(b.transform.forward, body.velocity) < 2f);

        // a reset allows the next launch's impulse, along the way the carrier faces then
        var facing = b.transform.forward;
        b.ResetState();
        s.F.StepSeconds(0.1f);
        Assert.Equal(2f + 2f * facing.z, body.velocity.z, 1);
    }
}
