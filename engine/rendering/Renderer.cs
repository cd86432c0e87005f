namespace Engine;

/// <summary>
/// Base of everything that draws. Bounds are in world space; a renderer without geometry has a
/// zero-size box at its object's position.
/// </summary>
public abstract partial class Renderer : Component
{
    internal bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            // Renderers are not behaviours, so they report their own switch to the engine side.
            if (destroyed || !gameObjectUnchecked.activeInHierarchy || !awoken) return;
            if (value && !enabledNotified)
            {
                enabledNotified = true;
                OnEngineEnable();
            }
            else if (!value && enabledNotified)
            {
                enabledNotified = false;
                OnEngineDisable();
            }
        }
    }

    internal override bool EnabledFlag => enabledFlag;

    public bool isVisible => enabledFlag && gameObject.activeInHierarchy;

    /// <summary>World-space bounds of what this renderer draws.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.zero);
}
