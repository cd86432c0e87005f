using Game.Shell;

namespace Game.Services;

/// <summary>What every advert unit shares: its placement id at the service, its kind, its status and its reload delay.</summary>
public abstract class AdUnit : IAdUnit
{
    /// <summary>Seconds of real time after a failure before the unit loads again.</summary>
    public float FailureReloadDelay = 5f;

    /// <summary>The unit's id at the mediation service.</summary>
    public readonly string Id;

    public AdType Type { get; }

    public AdStatus Status { get; set; } = AdStatus.Init;

    protected AdUnit(AdType type, string id)
    {
        Type = type;
        Id = id ?? "";
    }

    public virtual bool IsReadyToShow() => true;

    /// <summary>A hook for a closed advert; nothing here.</summary>
    protected virtual void HandleOnAdClosed() { }

    /// <summary>A hook for an opened advert; nothing here.</summary>
    protected virtual void HandleOnAdOpened() { }

    public abstract void Destroy();

    public abstract void Show();

    public abstract void Hide();

    public abstract void ManagedUpdate();

    public virtual void Load() => Destroy();
}
