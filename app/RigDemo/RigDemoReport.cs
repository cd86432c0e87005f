using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Hollowmark.App;

/// <summary>
/// Logs, once at four seconds, what the rig demo should show then: the walker mid-stride with its step
/// count, how far the aimer's barrel and head point off the marker and its off hand off the grip, and
/// where the ragdoll lies. A test runs the scene headless and reads the line.
/// </summary>
public sealed class RigDemoReport : ScriptBehaviour
{
    public const float At = 4f;

    public Animator? Walker, Aimer, Flincher;
    private bool _done;

    protected override void LateUpdate()
    {
        if (_done || Time.time < At - 1e-4f || Walker == null || Aimer == null || Flincher == null) return;
        _done = true;
        var hook = Walker.GetComponent<FootstepSoundHook>()!;
        var lf = Walker.GetBoneTransform(HumanBodyBones.LeftFoot)!.position;
        var rf = Walker.GetBoneTransform(HumanBodyBones.RightFoot)!.position;
        var aim = Aimer.GetComponent<RigDemoAimer>()!;
        var target = aim.Target!.position;
        float aimOff = Vector3.Angle(aim.Barrel!.forward, target - aim.Barrel.position);
        var head = Aimer.GetBoneTransform(HumanBodyBones.Head)!;
        float headOff = Vector3.Angle(head.forward, target - head.position);
        float hand = (Aimer.GetBoneTransform(HumanBodyBones.LeftHand)!.position - aim.Grip!.position).magnitude;
        var rag = Flincher.GetComponent<Ragdoll>()!;
        float gap = 0f, lowest = float.MaxValue;
        for (int i = 0; i < rag.parts.Count; i++)
        {
            gap = Math.Max(gap, rag.JointGap(i));
            lowest = Math.Min(lowest, rag.parts[i].body.GetComponent<Collider>()!.bounds.min.y);
        }
        float hips = Flincher.GetBoneTransform(HumanBodyBones.Hips)!.position.y;
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "Rig demo at {0} s: {1} footsteps, feet {2:F2} m apart, aim {3:F2} deg off, head {4:F2} deg off, hand {5:F3} m from grip, ragdoll {6}, hips {7:F2} m, joints within {8:F3} m, lowest part {9:F3} m",
            At, hook.Steps, (lf - rf).magnitude, aimOff, headOff, hand, rag.isKinematic ? "kinematic" : "dynamic", hips, gap, lowest));
    }
}
