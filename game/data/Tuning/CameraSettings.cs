namespace Game.Data;

/// <summary>Head and hand bob of the game camera.</summary>
public struct CameraSettings
{
    public CameraSettings()
    {
        HeadBob = new HeadBob();
        HandBob = new UsingBob();
    }

    /// <summary>Both parts made anew, every value 0.</summary>
    public static CameraSettings Default => new();

    public HeadBob HeadBob;
    public UsingBob HandBob;
}

/// <summary>The camera's head bob while moving and aiming. All 0 in a new record.</summary>
public sealed class HeadBob
{
    /// <summary>Amount factor while aiming.</summary>
    public float HeadBobAimingAmmount;

    /// <summary>Speed factor while sneaking.</summary>
    public float HeadBobSneakSpeed;

    public float HeadBobSprintSpeed;
    public float HeadBobSprintAmount;

    /// <summary>Speed while aiming.</summary>
    public float HeadBobAimingSpeed;

    public float HeadBobWalkSpeed;
    public float HeadBobWalkAmount;

    /// <summary>Degrees per unit of bob about the three axes.</summary>
    public float HeadBobVerticalRotation;
    public float HeadBobHorizontalRotation;
    public float HeadBobTiltRotation;

    /// <summary>Smoothing time of the bob rotation.</summary>
    public float HeadBobDumpSpeed;

    public float HeadBobBlendAmmount;
}

/// <summary>The hand bob while crafting. All 0 in a new record.</summary>
public sealed class UsingBob
{
    public float HeadBobSpeed;
    public float HeadBobAmmount;

    /// <summary>Smoothing time of the hand bob.</summary>
    public float HeadBobDumpSpeed;
}
