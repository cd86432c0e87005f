/*
 * Keeps a component's on/off switch, storing a changed value before Lifecycle is told; setting the
 * current value again does nothing.
 */
namespace Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// CloneService writes this directly, so a copy takes its source's state without notifying
    /// Lifecycle.
    /// </summary>
    internal bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            ThrowIfDestroyed();
            if (enabledFlag == value) return;
            enabledFlag = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    internal override bool EnabledFlag => enabledFlag;

    public bool isActiveAndEnabled => IsActiveAndEnabledInternal;
}
