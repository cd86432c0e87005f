namespace Game.Hud;

// Seam: rewarded adverts and rewards (live services) complete these: the offers a notification panel
// carries and the cancellation token shared with the advert road.

/// <summary>The action offered on a notification panel (for example a reward for watching an advert).</summary>
public abstract class NotficationActionHandlerBase
{
    /// <summary>Wires the action to the panel's own button; the token closes the panel when cancelled.</summary>
    public abstract void Apply(NotificationManager panel, CancellationToken token);
}
