using Game.Characters;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The inventory screen. Does nothing yet: the HUD's inventory flag opens no window and it is never in container
/// mode; binding it to a character (<see cref="Setup"/>, <see cref="PopulateInventory"/>) only records whom it shows,
/// and the open and close reasons it is handed are kept for the window that will use them.
/// </summary>
public sealed class InventoryController : ActiveSceneSingleton<InventoryController>
{
    /// <summary>Why the screen opens or closes, which decides whether it plays its sounds.</summary>
    public enum InventoryCloseReason
    {
        Default = 0,
        SwitchToOther = 1,
        SwitchedToInventory = 2,
    }

    /// <summary>The screen shows a container beside the player's items.</summary>
    public bool IsContainerMode { get; set; }

    /// <summary>The reason the next open takes (then back to <see cref="InventoryCloseReason.Default"/>).</summary>
    public InventoryCloseReason nextOpenReason;

    /// <summary>The reason the next close takes.</summary>
    public InventoryCloseReason nextCloseReason;

    /// <summary>The item description panel of the screen; the HUD's own panel when the screen has none.</summary>
    public NotificationManager? ItemManager;

    /// <summary>The character the screen was last set up for, and how often it was set up and filled.</summary>
    public CharacterControl? Character { get; private set; }
    public int Setups { get; private set; }
    public int Populations { get; private set; }

    /// <summary>How often the description panel asked to go back to the list.</summary>
    public int GoBacks { get; private set; }

    /// <summary>Binds the screen to <paramref name="character"/>'s inventory.</summary>
    public void Setup(CharacterControl character)
    {
        Character = character;
        Setups++;
    }

    /// <summary>Fills the item list from <paramref name="character"/>'s inventory. Does nothing yet but count.</summary>
    public void PopulateInventory(CharacterControl character) => Populations++;

    /// <summary>Back from the description panel to the item list. Does nothing yet but count.</summary>
    public void GoBack() => GoBacks++;

    public void SetNextOpenReason(InventoryCloseReason reason) => nextOpenReason = reason;

    public void SetNextCloseReason(InventoryCloseReason reason) => nextCloseReason = reason;
}
