namespace Game.Screens;

/// <summary>The tab of the crafting window.</summary>
public enum CraftingUIMode
{
    Craft = 0,
    Repair = 1,
    Scrap = 2,
}
