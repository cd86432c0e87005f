namespace Game.Hud;

/// <summary>
/// The action a notification offers on its panel's button (for example a reward for watching an advert), authored as
/// content. The base only keeps the panel's cancellation token.
/// </summary>
public class NotficationActionHandlerBase
{
    public CancellationToken? CancellationToken;

    /// <summary>Wires the action to the panel's own button; the token closes the panel when cancelled.</summary>
    public virtual void Apply(NotificationManager panel, CancellationToken token) => CancellationToken = token;
}
