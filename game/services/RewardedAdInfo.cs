using Engine;

namespace Game.Services;

/// <summary>
/// The rewarded advert being shown: what it grants and who hears how it ended. One at a time
/// (<see cref="Current"/>); setting a new one replaces the last.
/// </summary>
public sealed class RewardedAdInfo
{
    private static RewardedAdInfo s_current = new();

    static RewardedAdInfo()
    {
        StaticState.Register(() => s_current = new RewardedAdInfo());
    }

    public static RewardedAdInfo Current => s_current;

    /// <summary>What the advert grants (a <see cref="RewardItem"/> for every reward the game offers).</summary>
    public object? Reward { get; private set; }

    private Action<bool>? completed;

    /// <summary>The advert about to show grants <paramref name="reward"/>; <paramref name="onCompleted"/> hears whether it was rewarded.</summary>
    public void Set(object? reward, Action<bool>? onCompleted)
    {
        Reward = reward;
        completed = onCompleted;
    }

    /// <summary>The advert ended, rewarded or not: the callback runs once and is forgotten; the reward stays for the hub to take.</summary>
    public void Complete(bool rewarded)
    {
        var c = completed;
        completed = null;
        c?.Invoke(rewarded);
    }
}
