using Engine;
using Engine.Animation;
using Game.Data;

namespace Game.Characters;

// The point-of-interest aim the brain stores, and the hand and head follow points the camera reads.
public partial class CharacterControl
{
    /// <summary>Stores a point-of-interest aim at <paramref name="position"/> facing <paramref name="forward"/>.</summary>
    public void SetPOIAim(Vector3 position, Vector3 forward, GameObject? targetObject)
        => POIAim = new LookTargetState(position, forward, targetObject);

    /// <summary>Stores a point-of-interest aim at <paramref name="targetObject"/>'s current pose; no object empties it.</summary>
    public void SetPOIAim(GameObject? targetObject) => POIAim = new LookTargetState(targetObject);

    /// <summary>Empties the point-of-interest aim.</summary>
    public void ClearPOIAim() => POIAim = default;

    /// <summary>A point-of-interest aim is stored.</summary>
    public bool HasPOIAim => POIAim.HasValue;

    /// <summary>
    /// The smoothed point the camera's hand bob follows: the right hand, eased toward a point two units ahead of the
    /// chest the nearer the hand is to the chest (within 0.8). It jumps there the first time, and snaps when the
    /// smoothing time (frame time × the hand smoothing) is 0.
    /// </summary>
    public Vector3 HandTarget
    {
        get
        {
            var chest = GetHumanoidHandBoneCenter(HumanBodyBones.Chest, null);
            var hand = GetHumanoidHandBoneCenter(HumanBodyBones.RightHand, null);
            var ahead = chest + transform.forward * 2f;
            float t = MathF.Min(Vector3.Distance(chest, hand) / 0.8f, 1f);
            var goal = ahead + t * (hand - ahead);
            Fields.HandTarget = Follow(Fields.HandTarget, goal, ref Fields.HandTargetDump, Config.AgentConfig.HandSmoothing);
            return Fields.HandTarget;
        }
    }

    /// <summary>The smoothed point two units ahead of the chest, as <see cref="HandTarget"/> with the head smoothing.</summary>
    public Vector3 HeadTarget
    {
        get
        {
            var goal = GetHumanoidHandBoneCenter(HumanBodyBones.Chest, null) + transform.forward * 2f;
            Fields.HeadTarget = Follow(Fields.HeadTarget, goal, ref Fields.HeadTargetDump, Config.AgentConfig.HeadSmoothing);
            return Fields.HeadTarget;
        }
    }

    // A follow point: zero jumps to the goal, a smoothing time (frame time × scale) of 0 or less snaps, else it smooth-damps.
    private static Vector3 Follow(Vector3 current, Vector3 goal, ref Vector3 velocity, float scale)
    {
        float smoothing = Time.deltaTime * scale;
        if (current == Vector3.zero || !(smoothing > 0f))
        {
            velocity = Vector3.zero;
            return goal;
        }
        return Vector3.SmoothDamp(current, goal, ref velocity, smoothing, Time.deltaTime);
    }
}
