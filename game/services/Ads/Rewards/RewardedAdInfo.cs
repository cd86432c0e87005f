using Engine;

namespace Game.Services;

/// <summary>
/// The pending rewarded advert: the reward the last accepted offer asked for and its completion callback, in the one
/// <see cref="Current"/>. Every offer sets it before it shows its advert; the reward road reads only
/// <see cref="RewardItem"/>, and nothing clears it after a grant (the next offer overwrites it).
/// </summary>
public sealed class RewardedAdInfo
{
    public const string CompletedLogText = "RewardCompleted";

    private static readonly RewardedAdInfo s_current = new();

    static RewardedAdInfo()
    {
        StaticState.Register(() => s_current.Set(null, null));
    }

    public static RewardedAdInfo Current => s_current;

    public IRewardItem? RewardItem { get; private set; }

    public Action<IRewardItem?>? CompletedCallback { get; private set; }

    /// <summary>Stores the offer's reward and callback into <see cref="Current"/>.</summary>
    public void Set(IRewardItem? reward, Action<IRewardItem?>? callback)
    {
        RewardItem = reward;
        CompletedCallback = callback;
    }

    /// <summary>The callback every offer passes: it only logs "RewardCompleted".</summary>
    public static void OnSuccessCallback(IRewardItem? reward) => Debug.Log(CompletedLogText);
}
