using Engine;
using Engine.Audio;

namespace Game.Data;

// Records that level objects use: alarm areas, doors and lists of characters created on start or on a death.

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

/// <summary>
/// How a door sounds (each sound optional, played on the door's own source), moves (the curves over the move's
/// normalised time, the move's length, how near its pose a leaf comes to rest: degrees for a rotating leaf, distance
/// for a sliding one) and raises the alarm (range 0 raises none; team 0 and no genders admit every witness).
/// </summary>
public sealed class DoorTemplate : WorldAsset
{
    public string DisplayName = "";
    public AudioEvent? DoorOpen;
    public AudioEvent? DoorClose;
    public AudioEvent? DoorLocked;
    public AudioEvent? DoorUnlocked;
    public AudioEvent? DoorFinalOpen;
    public AudioEvent? DoorFinalClose;
    public AudioEvent? RattlelOpen;
    public AudioEvent? RattlelClose;

    /// <summary>The leaf's progress toward open over the move's normalised time; none (or no keys) is linear.</summary>
    public AnimationCurve? OpenCurve;

    /// <summary>The leaf's progress toward closed over the move's normalised time; none (or no keys) is linear.</summary>
    public AnimationCurve? CloseCurve;

    public bool RotateTowardThePlayer;

    /// <summary>Seconds of scaled time a move takes; 0 or less moves the leaf at once.</summary>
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
