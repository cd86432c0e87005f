/*
 * Checks that CalculateTrajectory without a gravity argument uses the current Physics.gravity, by
 * comparing it with the overload that takes gravity explicitly.
 */
using Engine;
using Engine.Physics;
using Game.Shell;

namespace Game.Tests.Shell;

[Collection(RuntimeCollection.Name)]
public class TrajectoryGravityTests
{
    [Fact]
    public void The_launch_angle_follows_the_physics_world_gravity_when_it_changes()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Physics.gravity = new Vector3(0f, -4f, 0f);

        Assert.True(MathExtensions.CalculateTrajectory(10f, 10f, out var angle));
        Assert.True(MathExtensions.CalculateTrajectory(10f, 10f, -4f, out var expected));
        Assert.Equal(expected, angle);

        // Out of range under the content's gravity, in range under the weaker one.
        Assert.False(MathExtensions.CalculateTrajectory(15f, 10f, -9.81f, out _));
        // Level range is speed²/g: 100/9.81 ≈ 10.2 falls short of 15, while 100/4 = 25 reaches it.
        Assert.True(MathExtensions.CalculateTrajectory(15f, 10f, out _));
    }
}
