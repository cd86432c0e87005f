namespace Game.Services;

/// <summary>A reward a rewarded advert can grant; the game's rewards are <see cref="RewardItem"/>s.</summary>
public interface IRewardItem
{
}
