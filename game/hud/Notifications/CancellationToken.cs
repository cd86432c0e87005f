namespace Game.Hud;

/// <summary>
/// The game's cancellation flag, shared between a piece of work and whoever may stop it: a notice's wait and the
/// action it offers (setting it closes the notice before its time), a list fill and the screen that started a newer one.
/// </summary>
public sealed class CancellationToken
{
    /// <summary>False until the work is told to stop.</summary>
    public bool IsCancelled { get; set; }

    public bool IsCancellationRequested => IsCancelled;

    public void Cancel() => IsCancelled = true;
}
