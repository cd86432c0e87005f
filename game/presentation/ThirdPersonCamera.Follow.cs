using Engine;
using Engine.Physics;
using Game.Shell;

namespace Game.Presentation;

// The gameplay frame characters steer and turn by, and a plain follow step: behind and above the followed
// character, turned by the player's look drag, pulled in front of walls.
public partial class ThirdPersonCamera
{
    /// <summary>Movement is kept to a strip of the world's z axis (side-on levels).</summary>
    public bool StrictMovement2D;

    /// <summary>Half width of that strip, metres.</summary>
    public float StrictMovement2DRange = 5f;

    /// <summary>Distance behind the followed character, metres.</summary>
    public float FollowDistance = 3.6f;

    /// <summary>Height of the point looked at above the character's feet, metres.</summary>
    public float FollowHeight = 1.5f;

    /// <summary>Degrees turned per pixel of look drag.</summary>
    public float LookSensitivity = 0.3f;

    /// <summary>The pitch a reset returns to, degrees (positive looks down).</summary>
    public float DefaultPitch = 14f;

    public const float MinPitch = -35f;
    public const float MaxPitch = 60f;

    /// <summary>Nearest the camera comes to a wall behind the character, metres.</summary>
    public const float WallMargin = 0.25f;

    private readonly RaycastHit[] wallHits = new RaycastHit[16];

    /// <summary>The look rotation of play: the player's pitch and yaw (<see cref="UserRotation"/>), no roll.</summary>
    public Quaternion GameplayRotation => Quaternion.Euler(UserRotation.x, UserRotation.y, 0f);

    /// <summary>The flat forward of the look: where "up" on the stick walks.</summary>
    public Vector3 GameplayForward => Quaternion.Euler(0f, UserRotation.y, 0f) * Vector3.forward;

    /// <summary>
    /// The world offset for a stick's <paramref name="vertical"/> and <paramref name="horizontal"/> in the camera's
    /// flat frame, times <paramref name="range"/>: flat forward × vertical + flat right × horizontal.
    /// </summary>
    public Vector3 TransformDirection(float vertical, float horizontal, float range)
    {
        var yaw = Quaternion.Euler(0f, UserRotation.y, 0f);
        return (yaw * Vector3.forward * vertical + yaw * Vector3.right * horizontal) * range;
    }

    /// <summary>The vertical look returns to <see cref="DefaultPitch"/>.</summary>
    public void ResetManualLookY() => UserRotation.x = DefaultPitch;

    /// <summary>
    /// Takes the followed character's look drag of this frame (<c>Fields.lookDelta</c>: x pitches, y turns) into
    /// <see cref="UserRotation"/>, clears it, and puts the camera behind the character at <see cref="FollowDistance"/>,
    /// nearer when solid geometry (plain walls on the default layer included) is in between.
    /// </summary>
    public void FollowTarget()
    {
        var target = CamTarget;
        if (target == null) return;
        var look = target.Fields.lookDelta;
        target.Fields.lookDelta = Vector3.zero;
        if (MathExtensions.IsFinite(look))
        {
            UserRotation.y = Maths.Repeat(UserRotation.y - look.y * LookSensitivity, 360f);
            UserRotation.x = Maths.Clamp(UserRotation.x - look.x * LookSensitivity, MinPitch, MaxPitch);
        }
        var pivot = target.transform.position + Vector3.up * FollowHeight;
        var back = GameplayRotation * Vector3.back;
        float distance = FollowDistance;
        var root = target.transform.root;
        int n = Physics.SphereCastNonAlloc(pivot, 0.15f, back, wallHits, FollowDistance, LayerMasks.RaycastSolidMask | (1 << (int)Layers.Default), TriggerMode.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = wallHits[i].collider;
            if (c == null || c.transform.IsChildOf(root)) continue;   // the character's own body and hit boxes
            distance = MathF.Min(distance, MathF.Max(0.3f, wallHits[i].distance - WallMargin));
        }
        var t = transform;
        t.position = pivot + back * distance;
        t.rotation = GameplayRotation;
    }
}
