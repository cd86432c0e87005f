using Engine;
using Engine.Animation;
using Game.Characters;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>A hit played on the body: the struck chain turns over the animated pose late in the frame, then the pose is its own again.</summary>
[Collection(RuntimeCollection.Name)]
public class FlinchPlaybackTests
{
    /// <summary>Keeps the neck's rotation as the animator (and the IK driver) left it, just before the flinch step.</summary>
    [ExecutionOrder(HitReactionSetup.LateOrder - 1)]
    private sealed class PoseProbe : ScriptBehaviour
    {
        public Transform? Bone;
        public Quaternion Posed;

        protected override void LateUpdate()
        {
            if (Bone != null) Posed = Bone.localRotation;
        }
    }

    private sealed class Victim
    {
        public required CharacterControl Character;
        public required HitReactionSetup Setup;
        public required Transform Neck;
        public required PoseProbe Probe;

        /// <summary>How far the flinch turned the neck away from its pose this frame, degrees.</summary>
        public float Turn => Quaternion.Angle(Probe.Posed, Neck.localRotation);
    }

    private static Victim Rig(CombatFixture f, bool withIK)
    {
        var c = f.Spawn(Kind(f.Survivors), 2, parts: withIK ? body => body.AddComponent<CharacterIK>() : null);
        var setup = new GameObject("HitReaction").AddComponent<HitReactionSetup>();
        setup.transform.SetParent(c.transform.parent, false);
        var neck = c.Animator!.GetBoneTransform(HumanBodyBones.Neck)!;
        var probe = new GameObject("Probe").AddComponent<PoseProbe>();
        probe.Bone = neck;
        f.PutInGame();
        f.StepSeconds(0.5f);
        Assert.Same(setup.hitReaction, c.HitReaction);
        return new Victim { Character = c, Setup = setup, Neck = neck, Probe = probe };
    }

    [Theory]
    [InlineData(false)]   // a body without IK plays the hit a frame after it
    [InlineData(true)]    // with the IK driver it plays once the full-body solver runs, bending the solved pose
    public void A_hit_turns_the_struck_chain_for_the_reactions_time_then_the_pose_is_left_alone_and_a_quiet_frame_allocates_nothing(bool withIK)
    {
        using var f = new CombatFixture();
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 5f), 180f);
        var v = Rig(f, withIK);

        f.Characters.Step(10);
        Assert.False(v.Setup.hitReaction!.IsActive);
        Assert.Equal(0f, v.Turn, 3);
        var quiet = v.Neck.localRotation;

        v.Character.OnTakeDamage(f.Hit(attacker, v.Character, 5f, head: true), 1f);
        float peak = 0f, peakAt = 0f, start = f.Now, lastTurned = 0f;
        while (f.Now - start < 2f)
        {
            f.Characters.Step();
            peak = MathF.Max(peak, v.Turn);
            if (v.Turn == peak) peakAt = f.Now - start;
            if (v.Turn > 0.01f) lastTurned = f.Now - start;
        }
        Assert.InRange(peak, 2f, 35f);
        Assert.InRange(peakAt, 0.01f, 0.4f);
        Assert.InRange(lastTurned, 0.3f, 1.8f);   // it springs back within the reaction's time
        Assert.False(v.Setup.hitReaction.IsActive);

        // Settled: the step does nothing, so the pose is the animator's (which leaves a still bone unwritten, so a turn
        // laid on the last turn would have piled up) and the frame costs nothing.
        f.Characters.Step(5);
        Assert.Equal(0f, v.Turn, 3);
        Assert.True(Quaternion.Angle(quiet, v.Neck.localRotation) < 0.5f, "the neck is back where the idle pose holds it");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) v.Setup.UpdateHitReaction();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_playing_flinch_allocates_nothing_and_death_ends_it_at_once()
    {
        using var f = new CombatFixture();
        var v = Rig(f, withIK: false);
        var solver = v.Setup.hitReaction!;

        solver.Hit(v.Character.HeadCollider, new Vector3(0f, 0f, -0.75f), v.Character.HeadCollider!.transform.position + Vector3.up * 0.1f);
        Assert.True(solver.IsActive);
        v.Setup.UpdateHitReaction();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) v.Setup.UpdateHitReaction();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(solver.IsActive);

        v.Character.Flags.IsDead = true;
        f.Characters.Step();
        Assert.False(solver.IsActive);
        Assert.Equal(0f, solver.Angle(0));
    }
}
