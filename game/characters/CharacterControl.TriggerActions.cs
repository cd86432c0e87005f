using Game.Data;

namespace Game.Characters;

// The context buttons' actions whose world objects are not built: doors that open, beds, carrying, scrapping. Each
// records the request only.
public partial class CharacterControl
{
    /// <summary>The last context action asked for and how many were asked.</summary>
    [Engine.NotAuthored] public (GameTriggerType Last, int Count) TriggerActionRequests;

    /// <summary>Opens or closes the door of the activated trigger. Does nothing yet: doors do not open.</summary>
    public void ToggleDoor() => Request(GameTriggerType.DoorOpen);

    /// <summary>Lies down on or gets up from the activated bed. Does nothing yet: beds are not used.</summary>
    public void ToggleSleep() => Request(GameTriggerType.Sleep);

    /// <summary>Picks up or puts down the activated object. Does nothing yet: nothing is carried.</summary>
    public void ToggleCarry() => Request(GameTriggerType.Carry);

    /// <summary>Scraps the activated object. Does nothing yet: nothing is scrapped.</summary>
    public void ToggleScrap() => Request(GameTriggerType.Scrap);

    private void Request(GameTriggerType kind) => TriggerActionRequests = (kind, TriggerActionRequests.Count + 1);
}
