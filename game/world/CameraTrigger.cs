using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A volume of level content that gives the game camera its own mode while the player is inside: entering and staying
/// set the camera's override to <see cref="CameraConfig"/> (none clears it), leaving clears it. The override is one
/// slot shared by every volume, so the volume entered or stayed in last wins. Other characters change nothing.
/// </summary>
public class CameraTrigger : UnitTrigger
{
    /// <summary>The volume's own collider, taken at start.</summary>
    [NotAuthored] public Collider? collider;

    /// <summary>The camera mode inside the volume; none clears the override while the player is inside.</summary>
    public CameraConfig? CameraConfig;

    public override Collider? Collider => collider;

    protected override void StartTrigger()
    {
        collider = GetComponent<Collider>();
        base.StartTrigger();
    }

    public override void OnEnter(CharacterControl? character)
    {
        base.OnEnter(character);
        if (character != null && character.IsPlayer) SetOverride(CameraConfig);
    }

    public override void OnStay(CharacterControl? character)
    {
        base.OnStay(character);
        if (character != null && character.IsPlayer) SetOverride(CameraConfig);
    }

    public override void OnExit(CharacterControl? character)
    {
        base.OnExit(character);
        if (character != null && character.IsPlayer) SetOverride(null);
    }

    private static void SetOverride(CameraConfig? config)
    {
        var level = LevelController.Instance;
        var camera = level != null ? level.ThirdPersonCamera : null;
        if (camera != null) camera.ConfigOverride = config;
    }

    protected override void OnTriggerEnter(Collider other) => TriggerEnter(other);

    protected override void OnTriggerStay(Collider other) => TriggerStay(other);

    protected override void OnTriggerExit(Collider other) => TriggerExit(other);

    /// <summary>A collider entered the volume: a character among targets enters.</summary>
    public virtual void TriggerEnter(Collider other)
    {
        if (ValidateTarget(other, out var character)) OnEnter(character);
    }

    /// <summary>A collider stayed in the volume for a fixed step.</summary>
    public virtual void TriggerStay(Collider other)
    {
        if (ValidateTarget(other, out var character)) OnStay(character);
    }

    /// <summary>A collider left the volume.</summary>
    public virtual void TriggerExit(Collider other)
    {
        if (ValidateTarget(other, out var character)) OnExit(character);
    }
}
