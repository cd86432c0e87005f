namespace Game.Hud;

/// <summary>
/// The action offered on a notification panel (for example a reward for watching an advert). No action derives
/// from it yet; panels show their messages without one.
/// </summary>
public abstract class NotficationActionHandlerBase
{
    /// <summary>Wires the action to the panel's own button; the token closes the panel when cancelled.</summary>
    public abstract void Apply(NotificationManager panel, CancellationToken token);
}
