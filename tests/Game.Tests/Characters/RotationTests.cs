/*
 * Checks where a player's body turns and how far a single update takes it. Turned sets up the
 * common start: body at yaw 0, camera at yaw 90, and a wish to walk. Most tests then change one
 * condition, call UpdateRotation directly and read the signed yaw, so exactly one turning step is
 * measured. The planar direction is tested on its own through GetValidPlanarDirection, and the
 * non-finite move also runs through whole frames.
 */
using Engine;
using Game.Characters;
using Game.Shell;
using static Game.Tests.Characters.BunkerWalkFixture;

namespace Game.Tests.Characters;

/// <summary>The body's turn: which direction wins and how fast the body gets there, on the player in the Bunker.</summary>
[Collection(RuntimeCollection.Name)]
public class RotationTests
{
    // The player facing world forward, its camera turned 90 degrees right, wanting to walk (no target).
    private static BunkerWalkFixture Turned()
    {
        // The fixture is handed over undisposed, so the calling test must dispose it.
        var f = new BunkerWalkFixture();
        f.Player.transform.rotation = Quaternion.identity;
        f.Player.Fields.currentDirection = Vector3.forward;
        f.Follow.UserRotation = new Vector3(10f, 90f, 0f);
        // This equals the way the body already faces, so a positive yaw afterwards can come only
        // from the camera's 90 degrees.
        f.Player.MoveVector = Vector3.forward;
        f.Player.Timings.noTargetTime = Time.time - 1f;
        return f;
    }

    /// <summary>
    /// DeltaAngle makes the angle signed: an euler yaw of 350 reads as -10, so a turn the wrong way
    /// shows as a negative number and not a large positive one.
    /// </summary>
    private static float Yaw(CharacterControl c) => Maths.DeltaAngle(0f, c.transform.eulerAngles.y);

    public static TheoryData<string, float, float> Speeds() => new()
    {
        { "walking", 0f, CharacterControl.TurnSpeed },
        { "just after a melee swing", 1f, CharacterControl.MeleeTurnSpeed },
        { "in first person", 0f, CharacterControl.TurnSpeed * 5f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_body_turns_toward_the_camera_at_its_rate(string when, float meleeFor, float degreesPerSecond)
    {
        using var f = Turned();
        var p = f.Player;
        // An offset of 0 puts the stamp at the present moment, and 1 puts it a second ahead, which
        // selects the slower or faster melee rate for this update.
        p.Timings.weaponMeleeTime = Time.time + meleeFor;
        p.Flags.FirstPerson = when == "in first person";
        p.UpdateRotation();
        // Rate times frame time holds only while that step is smaller than the 90 degree gap; a
        // larger one would stop at the goal.
        Assert.Equal(degreesPerSecond * Time.deltaTime, Yaw(p), 2);
        Assert.Equal(p.Flags.FirstPerson, p.Flags.StaticCameraRotation);
    }

    /// <summary>
    /// The labels must match the comparisons in the test below. An unmatched one would change
    /// nothing, and the body would turn.
    /// </summary>
    public static TheoryData<string> Frozen() => new() { "dead", "paused", "not playing" };

    [Theory]
    [MemberData(nameof(Frozen))]
    public void Nothing_turns_a_body_that_is_dead_in_a_paused_level_or_out_of_play(string why)
    {
        using var f = Turned();
        var p = f.Player;
        if (why == "dead") p.Flags.IsDead = true;
        if (why == "paused") f.Level.Hub.IsPaused = true;
        if (why == "not playing") f.Level.Hub.GameStatus = GameStatus.Loading;
        p.UpdateRotation();
        // From this same start the body does turn in the speed test, so a yaw of 0 is the work of
        // the one changed condition.
        Assert.Equal(0f, Yaw(p), 3);
    }

    [Fact]
    public void A_player_standing_still_keeps_its_facing_however_the_camera_looks()
    {
        using var f = Turned();
        f.Player.MoveVector = Vector3.zero;
        f.Player.UpdateRotation();
        Assert.Equal(0f, Yaw(f.Player), 3);
    }

    [Fact]
    public void The_valid_planar_direction_falls_back_to_the_last_facing_then_the_body_then_world_forward()
    {
        using var f = Turned();
        var p = f.Player;
        var right = Vector3.right;
        Assert.Equal(right, p.GetValidPlanarDirection(right));
        // Left differs from both the body's facing and world forward, so the result shows which
        // fallback was used.
        p.Fields.currentDirection = Vector3.left;
        Assert.Equal(Vector3.left, p.GetValidPlanarDirection(Vector3.zero));
        // One NaN component rejects the whole vector, although its z of 1 is usable.
        Assert.Equal(Vector3.left, p.GetValidPlanarDirection(new Vector3(float.NaN, 0f, 1f)));
        p.Fields.currentDirection = Vector3.up;   // nothing planar left of it
        p.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        // Compared by dot product with a tolerance, since a facing derived from a quaternion
        // carries rounding.
        Assert.Equal(1f, Vector3.Dot(p.GetValidPlanarDirection(Vector3.zero), Vector3.right), 3);
        p.transform.rotation = Quaternion.Euler(-90f, 0f, 0f);   // a body facing straight up
        // The last facing is still straight up and so is the body's, so neither has a planar part
        // and only world forward is left.
        Assert.Equal(Vector3.forward, p.GetValidPlanarDirection(Vector3.zero));
    }

    [Fact]
    public void A_non_finite_move_leaves_the_rotation_finite()
    {
        using var f = Turned();
        var p = f.Player;
        p.MoveVector = new Vector3(float.NaN, 0f, float.PositiveInfinity);
        // Time is global, so the scale is put back in the finally block even if a step throws;
        // otherwise later tests would run with stopped time.
        Time.timeScale = 0f;
        try
        {
            f.Step(3);
            p.UpdateRotation();
        }
        finally { Time.timeScale = 1f; }
        var q = p.transform.rotation;
        Assert.True(float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w));
        Assert.True(MathExtensions.IsFinite(p.transform.position));
    }
}
