namespace Engine.Platform;

/// <summary>
/// Work on a thread-pool worker, for the local stand-ins of outside services, which answer off the frame thread as
/// the real services do. The simulation never runs here: whatever the work finds goes back to the game through
/// <see cref="MainThread"/>.
/// </summary>
public static class BackgroundWork
{
    public static Task Run(Action work) => Task.Run(work);
}
