namespace Game.Hud;

/// <summary>A cancellation flag shared between a panel's wait and the action it offers.</summary>
public sealed class CancellationToken
{
    public bool IsCancellationRequested { get; private set; }

    public void Cancel() => IsCancellationRequested = true;
}
