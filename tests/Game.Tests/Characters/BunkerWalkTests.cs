using Engine;
using Engine.Physics;
using Game.Characters;
using static Game.Tests.Characters.BunkerWalkFixture;

namespace Game.Tests.Characters;

/// <summary>The player walked by injected keys and mouse through the generated Bunker level.</summary>
[Collection(RuntimeCollection.Name)]
public class BunkerWalkTests
{
    // the level's solid geometry, its plain walls included
    private static int Walls => Game.Shell.LayerMasks.RaycastSolidMask | (1 << (int)Game.Shell.Layers.Default);

    [Fact]
    public void W_for_two_seconds_walks_forward_in_the_camera_frame_at_the_allowed_speed()
    {
        using var f = new BunkerWalkFixture();
        var start = f.Position;
        var forward = Flat(f.Follow.GameplayForward).normalized;   // the camera pitches down; W walks its flat forward
        f.Hold(Key.W, 2f);
        var moved = Flat(f.Position - start);
        float speed = f.Player.MovementSpeed;
        Assert.True(speed > 0f);
        Assert.InRange(Vector3.Dot(moved, forward), speed * 2f * 0.9f, speed * 2f * 1.1f);
        Assert.InRange(Vector3.Angle(moved, forward), 0f, 5f);
    }

    [Fact]
    public void A_left_drag_turns_the_camera_and_W_then_walks_the_new_way_with_the_body_facing_it()
    {
        using var f = new BunkerWalkFixture();
        float yaw = f.ViewYaw;
        f.Drag(new Vector2(-200f, 0f));
        float turned = Maths.DeltaAngle(yaw, f.ViewYaw);
        // 200 px at the camera's sensitivity, which scales with the view: in the start room the view opens to frame
        // the whole character, so the same drag turns it further
        Assert.InRange(MathF.Abs(turned), 30f, 120f);
        Assert.Equal(-1, f.Player.ControllerInput.LookFinger);   // the drag let go

        var forward = Flat(f.Follow.GameplayForward).normalized;   // the camera pitches down; W walks its flat forward
        var start = f.Position;
        f.Hold(Key.W, 1f);
        var moved = Flat(f.Position - start);
        Assert.True(moved.magnitude > 1f, $"moved {moved.magnitude}");
        Assert.InRange(Vector3.Angle(moved, forward), 0f, 8f);
        Assert.InRange(Vector3.Angle(Flat(f.Player.transform.forward), forward), 0f, 10f);
    }

    [Fact]
    public void Walking_into_a_wall_slides_along_it_and_never_passes_through()
    {
        using var f = new BunkerWalkFixture();
        var start = f.Position;
        // the nearest wall of the start room, by rays every 15 degrees at hip height
        float best = float.MaxValue, bestYaw = 0f;
        for (float yaw = 0f; yaw < 360f; yaw += 15f)
        {
            var dir = Quaternion.Euler(0f, yaw, 0f) * Vector3.forward;
            if (Physics.Raycast(start + Vector3.up, dir, out var h, 30f, Walls, TriggerMode.Ignore) && h.distance < best)
                (best, bestYaw) = (h.distance, yaw);
        }
        Assert.True(best < 30f, "no wall around the start");
        f.TurnView(bestYaw + 20f);   // into the wall at a slant
        var forward = Flat(f.Follow.GameplayForward).normalized;   // the camera pitches down; W walks its flat forward
        var into = Quaternion.Euler(0f, bestYaw, 0f) * Vector3.forward;
        Assert.True(Physics.Raycast(start + Vector3.up, into, out var wall, 30f, Walls, TriggerMode.Ignore));
        f.Hold(Key.W, wall.distance / f.Player.MovementSpeed + 2f);
        var moved = Flat(f.Position - start);
        float depth = Vector3.Dot(moved, into);
        Assert.True(depth < wall.distance, $"went {depth} m into a wall {wall.distance} m away");
        Assert.True(depth > wall.distance - 1f, $"stopped {depth} m short of a wall {wall.distance} m away");
        var side = moved - into * depth;
        Assert.True(side.magnitude > 0.5f, $"slid {side.magnitude} m along the wall");
    }
}
