using Engine;
using Engine.Animation;
using Engine.Audio;
using Game.Characters;
using Game.Combat;
using Game.Data;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>A shot's kick played on the body: the spine tips back over the animated pose late in the frame, then the pose is its own again.</summary>
[Collection(RuntimeCollection.Name)]
public class RecoilPlaybackTests
{
    /// <summary>Keeps the chest's rotation as the animator left it, before the IK driver and the kick.</summary>
    [ExecutionOrder(-10)]
    private sealed class ChestPoseProbe : ScriptBehaviour
    {
        public Transform? Bone;
        public Quaternion Posed;

        protected override void LateUpdate()
        {
            if (Bone != null) Posed = Bone.localRotation;
        }
    }

    [Fact]
    public void A_shot_with_recoil_tips_the_spine_back_for_the_kicks_time_then_the_pose_is_left_alone_and_a_quiet_frame_allocates_nothing()
    {
        using var f = new CombatFixture();
        var shooter = f.Spawn(Kind(f.Raiders, player: true), 1, parts: body => body.AddComponent<CharacterIK>());
        var ik = shooter.characterIK!;
        var chest = shooter.Animator!.GetBoneTransform(HumanBodyBones.Chest)!;
        var probe = new GameObject("Probe").AddComponent<ChestPoseProbe>();
        probe.Bone = chest;

        var definition = Game.Tests.Characters.CharacterFixture.Weapon("Kicking gun", n: 0x3105);
        definition.Config.AttackRecoilAmmount = new RangedFloat { minValue = 1f, maxValue = 1f };
        definition.Config.WeaponSpeed = 100f;
        var go = new GameObject("gun");
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        var gun = go.AddComponent<AutomaticWeaponControl>();
        gun.weaponTemplate = definition;
        gun.WeaponType = WeaponType.Twohand;
        gun.Owner = shooter;
        go.SetActive(true);
        gun.SelectedInventoryItem = new InventoryItem { Id = definition.id, Count = 1, Charges = 100 };
        gun.aimDirection = Vector3.forward;
        f.PutInGame();
        f.StepSeconds(0.5f);
        Assert.Contains(ik.recoil.bones, b => b.transform == chest);

        float Turn() => Quaternion.Angle(probe.Posed, chest.localRotation);
        f.Characters.Step(5);
        Assert.False(ik.recoil.IsActive);
        Assert.Equal(0f, Turn(), 3);
        var quiet = chest.localRotation;

        gun.Fire(false);
        Assert.True(ik.recoil.IsActive, "the shot kicks the IK recoil");
        float peak = 0f, start = f.Now, lastTurned = 0f;
        while (f.Now - start < 2f)
        {
            f.Characters.Step();
            peak = MathF.Max(peak, Turn());
            if (Turn() > 0.01f) lastTurned = f.Now - start;
        }
        Assert.InRange(peak, 3f, 16f);
        Assert.InRange(lastTurned, 0.25f, 1.2f);   // it dies away within the kick's time
        Assert.False(ik.recoil.IsActive);

        // Quiet again: the pose is the animator's (which leaves a still bone unwritten, so a kick laid on the last kick
        // would have piled up), and the step costs nothing.
        f.Characters.Step(5);
        Assert.Equal(0f, Turn(), 3);
        Assert.True(Quaternion.Angle(quiet, chest.localRotation) < 0.5f, "the chest is back where the idle pose holds it");
        long quietBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) ik.UpdateRecoil(shooter);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - quietBefore);
    }

    [Fact]
    public void A_playing_kick_allocates_nothing_and_death_ends_it_at_once()
    {
        using var f = new CombatFixture();
        var c = f.Spawn(Kind(f.Survivors), 2, parts: body => body.AddComponent<CharacterIK>());
        f.PutInGame();
        f.StepSeconds(0.5f);
        var ik = c.characterIK!;
        c.Recoil(1f);
        Assert.True(ik.recoil.IsActive);
        f.Characters.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) ik.UpdateRecoil(c);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(ik.recoil.IsActive);
        c.Flags.IsDead = true;
        f.Characters.Step();
        Assert.Equal((false, 0f), (ik.recoil.IsActive, ik.recoil.Amount));
    }
}
