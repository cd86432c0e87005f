namespace Engine.Platform;

/// <summary>
/// Finds the folder where the game keeps everything it writes (preferences, saves, logs).
/// Order: the <c>--data-dir</c> command-line value, then <see cref="EnvironmentVariable"/>,
/// then the per-user application data folder.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "HOLLOWMARK_DATA_DIR";

    /// <summary>
    /// Returns the absolute data folder, creating it when missing.
    /// <paramref name="commandLineDir"/> is the <c>--data-dir</c> value, or null when not passed;
    /// <paramref name="folderName"/> the folder's name under the per-user folder (<see cref="EngineOptions.DataFolderName"/>).
    /// </summary>
    /// <exception cref="IOException">The chosen path exists as a file, or cannot be created.</exception>
    public static string Resolve(string? commandLineDir, string folderName)
    {
        string path = Choose(
            commandLineDir,
            Environment.GetEnvironmentVariable(EnvironmentVariable),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            Environment.GetEnvironmentVariable("HOME"),
            folderName);

        if (File.Exists(path))
            throw new IOException($"Data folder '{path}' exists as a file; remove it or pick another folder with --data-dir.");

        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// The decision itself, kept free of process state so each source can be exercised directly.
    /// Returns an absolute path; creates nothing.
    /// </summary>
    internal static string Choose(string? commandLineDir, string? environmentValue, string? localAppData, string? home, string folderName)
    {
        if (commandLineDir is not null)
        {
            if (string.IsNullOrWhiteSpace(commandLineDir))
                throw new ArgumentException("--data-dir needs a folder path.", nameof(commandLineDir));
            return Path.GetFullPath(commandLineDir);
        }

        if (!string.IsNullOrEmpty(environmentValue))
            return Path.GetFullPath(environmentValue);

        if (!string.IsNullOrEmpty(localAppData))
            return Path.GetFullPath(Path.Combine(localAppData, folderName));

        // Some minimal Linux setups report no application data folder at all.
        if (!string.IsNullOrEmpty(home))
            return Path.GetFullPath(Path.Combine(home, ".local", "share", folderName));

        throw new IOException(
            $"No data folder could be determined: pass --data-dir or set {EnvironmentVariable}.");
    }
}
