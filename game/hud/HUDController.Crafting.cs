using Game.Data;

namespace Game.Hud;

// What crafting announces: a built, repaired or scrapped item, each a plain toast.
public sealed partial class HUDController
{
    public const string BuiltText = "Built ";
    public const string RepairedText = "Repaired ";
    public const string ScrappedText = "Scrapped ";

    /// <summary>Announces a product built in the level.</summary>
    public void ItemBuilt(Item item) => CraftToast(BuiltText, item != null ? item.DisplayName : null);

    /// <summary>Announces a repaired item.</summary>
    public void ItemRepaired(InventoryItem item) => CraftToast(RepairedText, item != null && item.Item is { } d ? d.DisplayName : null);

    /// <summary>Announces a scrapped item.</summary>
    public void ItemScraped(InventoryItem item) => CraftToast(ScrappedText, item != null && item.Item is { } d ? d.DisplayName : null);

    private static void CraftToast(string verb, string? name)
    {
        var toasts = StatusNotificationsController.Instance;
        if (toasts != null) toasts.ShowNormal(verb + (name ?? ""));
    }
}
