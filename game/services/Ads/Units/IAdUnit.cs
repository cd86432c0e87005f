using Engine;
using Game.Shell;

namespace Game.Services;

/// <summary>What an advert unit reports of its advert.</summary>
public enum AdStatus
{
    /// <summary>Nothing loaded; the next update loads.</summary>
    Init = 0,

    /// <summary>A load is under way.</summary>
    Requested = 1,

    /// <summary>Showing, or shown and not yet closed.</summary>
    Shown = 2,

    /// <summary>A load or a display failed; the unit reloads after its delay.</summary>
    Failure = 3,

    /// <summary>No advert: a destroyed rewarded unit, or no unit at all.</summary>
    Unknown = 4,

    /// <summary>Loaded and showable.</summary>
    Loaded = 5,
}

/// <summary>One advert placement the provider drives: it loads in the background, shows on request and reports its status.</summary>
public interface IAdUnit
{
    AdType Type { get; }

    AdStatus Status { get; set; }

    bool IsReadyToShow();

    void Destroy();

    void Show();

    void Hide();

    /// <summary>One step of the provider's update pass: loads when there is nothing, reloads a while after a failure.</summary>
    void ManagedUpdate();

    void Load();
}

/// <summary>A unit whose advert rewards the player; <see cref="Rewarded"/> carries the unit that earned it.</summary>
public interface IRewardedAdUnit : IAdUnit
{
    EngineEvent<IRewardedAdUnit> Rewarded { get; }
}
