/*
 * Checks two stored aim points of a character: the point-of-interest aim, which is set from a
 * point or an object and cleared again, and the hand follow point, which is worked out when
 * HandTarget is read. The second test changes the shared character tuning and puts it back at the
 * end.
 */
using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Data;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class AimFollowTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_point_of_interest_aim_is_stored_from_a_point_or_an_object_and_cleared()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        f.Step();
        var post = new GameObject("Post");
        post.transform.position = new Vector3(2, 0, 7);

        c.SetPOIAim(new Vector3(1, 2, 3), Vector3.left, null);
        Assert.True(c.HasPOIAim);
        Assert.Equal(new Vector3(1, 2, 3), c.POIAim.transformSnapshot.position);
        c.SetPOIAim(post);
        Assert.Same(post, c.POIAim.gameObject);
        Assert.Equal(new Vector3(2, 0, 7), c.POIAim.transformSnapshot.position);
        c.ClearPOIAim();
        Assert.False(c.HasPOIAim);
        // The aim is already cleared here, so this shows that a null object does not set one.
        c.SetPOIAim(null);
        Assert.False(c.HasPOIAim);
    }

    public static TheoryData<float, bool> Smoothings => new()
    {
        // the tuning's hand smoothing (a scale of the frame time), whether the point snaps to its goal on a later frame
        { 0f, true },
        { 10f, false },
    };

    [Theory]
    [MemberData(nameof(Smoothings))]
    public void The_hand_follow_point_jumps_first_then_smooths_and_a_smoothing_of_zero_snaps(float smoothing, bool snaps)
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        f.Step(2);
        var tuning = CharacterControl.Config;
        // The tuning is static and outlives the fixture, so the finally block must restore it or
        // later tests would run with this smoothing.
        float saved = tuning.AgentConfig.HandSmoothing;
        try
        {
            tuning.AgentConfig.HandSmoothing = smoothing;
            var chest = c.GetHumanoidHandBoneCenter(HumanBodyBones.Chest, null);
            var hand = c.GetHumanoidHandBoneCenter(HumanBodyBones.RightHand, null);
            var ahead = chest + c.transform.forward * 2f;
            // The goal slides from a point 2 ahead of the chest towards the hand as the arm
            // extends: a hand 0.4 from the chest gives the halfway point, and 0.8 or more gives
            // the hand itself.
            var goal = ahead + MathF.Min(Vector3.Distance(chest, hand) / 0.8f, 1f) * (hand - ahead);
            Near(goal, c.HandTarget);                                           // the first read jumps

            // The follow point now sits 1 from its goal, so a smoothed read must end up nearer
            // than 1 without arriving.
            c.Fields.HandTarget = goal + Vector3.up;                            // away from the goal
            var next = c.HandTarget;
            Assert.True(float.IsFinite(next.sqrMagnitude));
            if (snaps) Near(goal, next);
            else Assert.True(Vector3.Distance(next, goal) > 0.01f && Vector3.Distance(next, goal) < 1f);
        }
        finally { tuning.AgentConfig.HandSmoothing = saved; }
    }
}
