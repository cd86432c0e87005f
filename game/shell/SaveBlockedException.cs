namespace Game.Shell;

/// <summary>A save write refused because something at one of the save's names is in the way; the message names the path.</summary>
public sealed class SaveBlockedException : IOException
{
    public SaveBlockedException(string path, string message) : base(message)
    {
        Path = path;
    }

    /// <summary>What is in the way.</summary>
    public string Path { get; }
}
