using Engine;

namespace Game.Data;

// Records that level objects use: alarm areas, doors and lists of characters created on start or on a death.
// Sounds are audio event paths (content paths); nothing plays them yet.

/// <summary>An area that raises the alarm when characters of the listed kinds see the player.</summary>
public sealed class AlarmAreaTemplate : WorldAsset
{
    public string DisplayName = "";
    public float TimeBetweenAlarms = 1f;
    public float AlarmMinRange = 3f;
    public float AlarmRange = 20f;
    public int AlarmTeam;
    public int AlarmWarningCount = 1;

    /// <summary>The body kinds that raise the alarm.</summary>
    public List<Gender> AlarmGenders = new();
}

/// <summary>How a door sounds, moves and raises the alarm.</summary>
public sealed class DoorTemplate : WorldAsset
{
    public string DisplayName = "";
    public string? DoorOpen;
    public string? DoorClose;
    public string? DoorLocked;
    public string? DoorUnlocked;
    public string? DoorFinalOpen;
    public string? DoorFinalClose;
    public string? RattlelOpen;
    public string? RattlelClose;
    public AnimationCurve? OpenCurve;
    public AnimationCurve? CloseCurve;
    public bool RotateTowardThePlayer;

    /// <summary>Seconds to open.</summary>
    public float TimeToOpen = 1f;

    public float FinalFXDistance = 0.1f;
    public bool SingleUse;
    public float AlarmRange = 20f;
    public float AlarmMinRange = 3f;
    public int AlarmTeam;
    public List<Gender> AlarmGenders = new();
}

/// <summary>Characters created on start or when a character dies, and how they inherit from it.</summary>
public sealed class ObjectCreationListTemplate : WorldAsset
{
    public ObjectCreationListTrigger Trigger = ObjectCreationListTrigger.Start;

    /// <summary>The deaths that trigger the list (death-kind bits).</summary>
    public int DeathType;

    public CharacterTemplate[] Types = [];
    public bool RandomDistribution;
    public float[] Distribution = [];
    public float[] BonusDistributionMinor = [];
    public float[] BonusDistributionMajor = [];
    public int CountMin = 1;
    public int CountMax = 1;
    public bool InheritBodyVelocity;
    public float AddRandomVelocityForceMin;
    public float AddRandomVelocityForceMax;
    public bool InheritPosition;
    public Vector3 Position;
    public bool InheritTeam;
    public int Team;
    public bool InheritRadius;
    public float Radius;
    public bool InheritRotation;
    public Quaternion Rotation = Quaternion.identity;
    public bool InheritSize;
    public float MinSize;
    public float MaxSize;
}
