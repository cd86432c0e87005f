namespace Game.Characters;

// Reloading and the reload animations' events.
public partial class CharacterControl
{
    /// <summary>Reloading: the flag the reload sets and clears.</summary>
    public bool IsReloading => Flags.IsReloading;

    // The reload animation's moments (eject, magazine, inject, cock, finish). They do nothing yet.

    public void EventCock() { }

    public void EventEject() { }

    public void EventInject() { }

    public void EventMag() { }

    public void EventReloadFinish() { }

    public void EventReloadManualFinish() { }

    /// <summary>Ends a reload; <paramref name="complete"/> false leaves the magazine as it was. Does nothing yet beyond clearing the flag.</summary>
    public void StopReload(bool complete) => Flags.IsReloading = false;
}
