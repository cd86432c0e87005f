namespace Engine;

/// <summary>
/// An engine subsystem (physics, navigation, animation, UI, audio, tweens...) stepped by the frame
/// loop at fixed points. A module is created on first use and lives as long as its runtime.
/// </summary>
public abstract class EngineModule
{
    /// <summary>Modules run in ascending order within each phase.</summary>
    public virtual int Order => 0;

    protected internal EngineRuntime Runtime { get; internal set; } = null!;

    /// <summary>Inside each fixed step, after FixedUpdate (animators in physics mode, physics, contacts).</summary>
    protected internal virtual void FixedStep() { }

    /// <summary>After the fixed steps and pending Starts, before the layout: the physics world takes up what moved.</summary>
    protected internal virtual void FrameSync() { }

    /// <summary>After the fixed steps and pending Starts: layout, then pointer events.</summary>
    protected internal virtual void UiLayout() { }
    protected internal virtual void UiEvents() { }

    /// <summary>After Update and the frame coroutines.</summary>
    protected internal virtual void Tweens() { }
    protected internal virtual void Animators() { }
    protected internal virtual void Navigation() { }

    /// <summary>Right after LateUpdate, in scaled time: particles, particle texts, decals, light flashes.</summary>
    protected internal virtual void Effects() { }

    /// <summary>After LateUpdate and the effects.</summary>
    protected internal virtual void LateUiLayout() { }
    protected internal virtual void Audio() { }

    protected internal virtual void Shutdown() { }

    /// <summary>Writes the module's share of the simulation's state into the runtime's digest (nothing by default).</summary>
    protected internal virtual void WriteDigest(DigestWriter w) { }
}
