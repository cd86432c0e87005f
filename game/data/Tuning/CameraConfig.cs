using Engine;

namespace Game.Data;

/// <summary>
/// One camera mode: where the game camera sits relative to its character, how it follows and smooths, whether it
/// is first person or aimed by hand, how it collides, how strongly shake and tilt act and how fast the grade eases.
/// Authored under content/Camera; a new record holds the defaults below. Fields marked "no reader" belong to the
/// asset format only. An asset, so modes refer to each other by content path ("Camera/ThirdPerson").
/// </summary>
public sealed class CameraConfig : EngineObject
{
    public string DisplayName = "";
    /// <summary>No reader.</summary>
    public bool IsTopDown;
    /// <summary>The offset turns with the camera's forward direction.</summary>
    public bool Follow;
    /// <summary>The camera never swings back behind the character by itself.</summary>
    public bool NoAutoForward;
    /// <summary>No reader.</summary>
    public bool OffsetForward;
    public bool RotateCharacterToMoveVector;
    /// <summary>The camera drops while the character leans into a sneak.</summary>
    public bool AffectedBySneak;
    public float HeadBobAmmount = 0.25f;
    /// <summary>No reader.</summary>
    public float DumpTransitionSpeed = 10f;
    /// <summary>Forward smoothing time while the level's intro runs.</summary>
    public float IntroDumpSpeed = 1f;
    public float ForwardDumpSpeed = 1f;
    public float RotationDumpSpeed = 0.1f;
    public float PositionDumpSpeed = 0.1f;
    /// <summary>Smoothing time of the offset itself; 0 for none.</summary>
    public float DefaultPositionSmoothing = 0.2f;
    /// <summary>Field of view in degrees.</summary>
    public float FOV = 45f;
    /// <summary>No reader.</summary>
    public bool WeaponOnly;
    /// <summary>The camera's offset from its pivot (the character or its head), in the pivot's frame with <see cref="Follow"/>.</summary>
    public Vector3 Postion;
    /// <summary>Euler degrees added to the view.</summary>
    public Vector3 Rotation;
    /// <summary>No reader.</summary>
    public float SmoothNoTarget = 1f;
    /// <summary>No reader.</summary>
    public float SmoothRelaxed = 1f;
    public float SmoothManualAim = 1f;
    public float SmoothFirstPerson = 1f;
    /// <summary>Axis of the manual look's yaw.</summary>
    public Vector3 ManualRotationAxis;
    /// <summary>Axis of the manual look's pitch.</summary>
    public Vector3 ManualRotationAxisUp;
    /// <summary>Pitch limits in degrees; a max of 0 or less also switches the final pitch clamp off.</summary>
    public RangedFloat UpRotationLimit;
    /// <summary>The pivot is the character's head, not its root.</summary>
    public bool FollowHead;
    public bool FirstPerson;
    public bool ManualAim;
    /// <summary>Near geometry may dither away in this mode.</summary>
    public bool Dithering = true;
    /// <summary>The camera pulls in where a solid thing stands between it and its pivot.</summary>
    public bool CameraCollision;
    /// <summary>Sideways slide at a collision, in camera space.</summary>
    public Vector3 CollisionMinOffset;
    /// <summary>No reader.</summary>
    public Vector3 CollisionOffsetForward;
    /// <summary>No reader.</summary>
    public Vector3 CollisionOffsetRight;
    public float CameraCollisionRadius = 0.3f;
    /// <summary>
    /// Metres the camera keeps from its pivot when a wall pulls it in: with less room straight back the boom swings
    /// over the right shoulder and up until it finds that much room, rather than coming into the character's body.
    /// 0 lets the camera come in as far as the wall pushes it.
    /// </summary>
    public float CameraCollisionMinDistance;
    public float CameraCollisionEnterSmoothTime = 0.1f;
    public float CameraCollisionFadeSmoothTime = 0.2f;
    /// <summary>No reader.</summary>
    public float CameraCollisionSlideDist = 0.5f;
    /// <summary>Scale of camera shake and recoil in this mode.</summary>
    public float CameraShakeScale = 1f;
    /// <summary>Degrees of the tilt when movement starts; 0 switches the tilt off.</summary>
    public float StrafeTiltAngle = 2.5f;
    public float StrafeTiltSmoothTime = 0.12f;
    public float MovementStartTiltDuration = 0.18f;
    /// <summary>Global shader keywords switched with the mode.</summary>
    public ShaderGloablKeyword[] Keywords = [];
    /// <summary>The mode used instead while the player's weapon aims by hand.</summary>
    public CameraConfig? ManualAimConfig;
    public float LensDistortionSpeed = 0.6f;
    public float SaturationSpeed = 0.6f;
    public float VengetteSpeed = 0.6f;
    public float ContrastSpeed = 0.6f;
    public float GammaSpeed = 0.6f;
    public float ExposureSpeed = 1.2f;
    public float ColorSpeed = 1.2f;
    public float NearClip = 0.1f;
}

/// <summary>A global shader keyword and the state a camera mode wants it in.</summary>
public struct ShaderGloablKeyword
{
    public string Name;
    public bool Value;

    public ShaderGloablKeyword(string name, bool value)
    {
        Name = name;
        Value = value;
    }
}

/// <summary>A camera mode and the one that replaces it while something is above the character's head.</summary>
public sealed class CameraConfigOverride
{
    public CameraConfig? Initial;
    public CameraConfig? Override;
}
