using Engine;
using Engine.Physics;

using Game.Characters;
using Game.Combat;

namespace Game.Data;

/// <summary>One candidate target as an NPC's brain scores it.</summary>
public class TargetSelectionInfo
{
    /// <summary>A fresh, empty record.</summary>
    public static TargetSelectionInfo Default => new();

    /// <summary>The candidate.</summary>
    public CharacterControl? CharacterControl;

    /// <summary>Origin and end of the line-of-sight ray.</summary>
    public (Vector3 Origin, Vector3 End) LosRayCast;

    /// <summary>What the line-of-sight ray hit.</summary>
    public RaycastHit[] LosHits = [];

    public float FinalScore;
    public float DistanceScore;
    public float DistanceValue;
    public float FOVScore;
    public float DamageScore;
    public float SpottedTime;
    public float SpottedValue;
    public float SpotThreshold;
    public float UpdatedTime;
    public bool IsOnScreen;
    public bool IsLosBlocked;
    public bool IsWithinFOV;
    public float LosBlockedTime;

    /// <summary>The scene object that blocks the line of sight.</summary>
    public GameObject? LosBlocker;
}

/// <summary>A candidate target kept across brain updates, with what is known of where it was lost.</summary>
public class TargetHistoryInfo : TargetSelectionInfo
{
    /// <summary>A fresh, empty record.</summary>
    public static new TargetHistoryInfo Default => new();

    public bool IsScoreCalculated;
    public int LostHitCount;
    public float LostRayCastDistance;
    public Vector3 LostRayCastOrigin;
}
