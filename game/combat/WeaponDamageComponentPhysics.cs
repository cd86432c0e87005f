using Engine;

namespace Game.Combat;

/// <summary>Which contacts a damage carrier processes, and its own flight model.</summary>
public sealed class WeaponDamageComponentPhysics
{
    /// <summary>Contacts that persist are processed each physics step.</summary>
    public bool ProcessOnStay = true;
    /// <summary>Persisting contacts with objects on the default layer are not processed.</summary>
    public bool OnStayIgnoreDefaultLayer;
    /// <summary>New contacts are processed.</summary>
    public bool ProcessOnEnter = true;
    public bool SimulateGravity;
    public float GravityScale = 1f;
    public float Drag;
    public Vector3 CenterOfMass;
    /// <summary>The body turns to face its velocity each step.</summary>
    public bool RotateTowardsVelocity;
    /// <summary>One impulse along the body's forward direction after each reset.</summary>
    public bool AddInitialVelocity;
    public float InitialVelocityPower;
}
