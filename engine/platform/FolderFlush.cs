namespace Engine.Platform;

/// <summary>
/// Makes the renames inside a folder durable: after a file is renamed over another, flushing the folder puts the
/// new entry on disk, so a power cut right after a save keeps the new file. Managed code cannot open a folder
/// for flushing, so the host installs <see cref="Handler"/> where its platform allows it (the desktop host does on
/// Linux and macOS); without one, <see cref="Flush"/> does nothing.
/// </summary>
public static class FolderFlush
{
    /// <summary>Flushes the folder at the full path given; set once by the host for the whole process.</summary>
    public static Action<string>? Handler { get; set; }

    /// <summary>Flushes <paramref name="folder"/> when a handler is installed; false when none is, or when the flush failed.</summary>
    public static bool Flush(string folder)
    {
        var handler = Handler;
        if (handler == null) return false;
        try
        {
            handler(Path.GetFullPath(folder));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The folder {folder} could not be flushed to disk: {e.Message}");
            return false;
        }
    }
}
