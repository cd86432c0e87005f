using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Animation.IK;
using Engine.Physics;
using Game;
using Game.Characters;

namespace Bench;

/// <summary>Steps a rig's aim and look-at solvers late in the frame, at a target shared by every rig, like a character's IK driver.</summary>
public sealed class BenchIKDriver : ScriptBehaviour
{
    public Transform? Target;
    private readonly AimIK _aim = new() { clampWeight = 0.1f };
    private readonly LookAtIK _look = new() { bodyWeight = 0.3f };

    protected override void Start()
    {
        var a = GetComponent<Animator>()!;
        Transform B(HumanBodyBones b) => a.GetBoneTransform(b)!;
        var barrel = new GameObject("Barrel").transform;
        barrel.SetParent(B(HumanBodyBones.RightHand).Find(HumanoidRig.WeaponHolderRight), false);
        barrel.localPosition = new Vector3(0, 0.03f, 0.6f);
        _aim.transform = barrel;
        _aim.target = Target;
        _aim.SetChain(B(HumanBodyBones.Spine), B(HumanBodyBones.Chest), B(HumanBodyBones.UpperChest),
            B(HumanBodyBones.RightShoulder), B(HumanBodyBones.RightUpperArm), B(HumanBodyBones.RightHand));
        _look.SetChain(B(HumanBodyBones.Head), B(HumanBodyBones.Neck), B(HumanBodyBones.UpperChest));
        _look.target = Target;
    }

    protected override void LateUpdate()
    {
        _aim.Update();
        _look.Update();
    }

    private void FootStep(int foot) { }
}

/// <summary>Moves the shared target on a circle.</summary>
public sealed class BenchTarget : ScriptBehaviour
{
    protected override void Update()
    {
        float t = Time.time;
        transform.position = new Vector3(8f * MathF.Sin(t * 0.5f), 1.4f, 30f + 6f * MathF.Cos(t * 0.5f));
    }
}

/// <summary>
/// Fifty humanoid rigs walking circles by root motion with the humanoid controller (all its layers),
/// each stepping aim and look-at IK after animation, with their kinematic hit boxes following the bones
/// through the physics step, headless. One benchmark operation is one 1/60 s frame.
/// </summary>
[MemoryDiagnoser]
public class CharacterRigBench
{
    public const int Rigs = 50;

    private EngineRuntime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(GameAssembly.Include(new EngineOptions
        {
            Headless = true, IsTest = false, LogToFile = false, DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-"),
        }));
        var floor = new GameObject("Floor") { layer = 10 };
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(120, 1, 120);
        var target = new GameObject("Target").AddComponent<BenchTarget>().transform;
        var controller = Content.Load<AnimatorController>(HumanoidAnimatorController.Path);
        var template = HumanoidRig.Build(RigProfile.For());
        template.SetActive(false);
        for (int i = 0; i < Rigs; i++)
        {
            var rig = EngineObject.Instantiate(template, new Vector3((i % 10) * 6f - 27f, 0, (i / 10) * 6f - 12f), Quaternion.Euler(0, i * 37f, 0));
            rig.SetActive(true);
            var a = HumanoidRig.BodyOf(rig)!;
            a.runtimeAnimatorController = controller;
            a.applyRootMotion = true;
            a.SetInteger("Weapon", 2);
            a.SetFloat("Forward", 0.5f);
            a.SetFloat("Turn", (i % 3 - 1) * 0.3f);
            a.gameObject.AddComponent<BenchIKDriver>().Target = target;
        }
        _rt.StepFrames(120);   // starts done, every state and cache warm
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void Frame() => _rt.Step(1f / 60f);
}
