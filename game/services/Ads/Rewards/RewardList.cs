namespace Game.Services;

/// <summary>A list of rewards, as authored; nothing in the game reads it yet.</summary>
public sealed class RewardList
{
    public List<RewardItem> RewardItems = new();
}
