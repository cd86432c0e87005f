using Game.Data;

namespace Game.Services;

/// <summary>
/// A reward a rewarded advert grants: what it is (an item definition or an effect), how much, and how it is shown
/// on the offer.
/// </summary>
public sealed class RewardItem : IRewardItem
{
    public string DisplayName = "";
    public string Description = "";
    public bool Enabled = true;

    /// <summary>The item definition or effect granted.</summary>
    public TemplateBase? Item;

    /// <summary>An item reward's number of pieces (the whole part counts); effect rewards do not read it.</summary>
    public float Value;
    public bool SkipReward;
    public bool UseItemDescription;

    /// <summary>Content path of the icon sprite.</summary>
    public string? Icon;

    public RewardItem Clone() => (RewardItem)MemberwiseClone();
}
