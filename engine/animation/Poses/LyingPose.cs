namespace Engine.Animation.Poses;

/// <summary>
/// Falling to the ground and back: <see cref="Blend"/> goes from standing (0) to lying (1) on the back
/// (or face down), knees bending on the way; the hips end a little above the ground.
/// </summary>
internal static class LyingPose
{
    /// <summary>Hip height of a body lying on the ground, as a share of the standing hip height.</summary>
    public const float LyingHips = 0.12f;

    public static void Blend(HumanPose pose, float a, float tuck, bool faceDown, float side)
    {
        PoseMath.Stand(pose);
        float pitch = faceDown ? 90f : -90f;
        pose.Set(HumanBodyBones.Hips, pitch * a, 0f, 20f * side * a);
        float knee = 70f * tuck;
        // Face down the feet stretch out along the shins, soles up, rather than digging the toes in.
        float feet = faceDown ? 80f * a : 0f;
        PoseMath.Leg(pose, true, -knee * 0.5f, knee, feet);
        PoseMath.Leg(pose, false, -knee * 0.5f - 10f * a * side, knee, feet);
        pose.Set(HumanBodyBones.Head, faceDown ? -20f * a : 15f * a, 30f * side * a, 0f);
        // Face down the arms spread to the sides, a little off the ground (bending them forward would push
        // them into it); on the back they fall open with the forearms folding up.
        float armOut = (faceDown ? 70f : 50f) * a;
        float lift = faceDown ? 10f * a : 0f;
        float elbow = faceDown ? -10f : -10f - 30f * a;
        pose.Set(HumanBodyBones.LeftUpperArm, lift, 0f, -8f - armOut);
        pose.Set(HumanBodyBones.RightUpperArm, lift, 0f, 8f + armOut);
        pose.Set(HumanBodyBones.LeftLowerArm, elbow, 0f, 0f);
        pose.Set(HumanBodyBones.RightLowerArm, elbow, 0f, 0f);
        float standingDrop = PoseMath.LegReach(knee * 0.5f, knee) - 1f;
        float y = standingDrop + (LyingHips - 1f - standingDrop) * a;
        pose.hipsOffset = new Vector3(0f, y, (faceDown ? 0.25f : -0.3f) * a);
    }
}
