namespace Game.Services;

/// <summary>
/// Remote settings from a JSON file on this machine (by default "services/remote_settings.json" in the data folder),
/// read anew at every fetch and watched while someone listens, so an edit made while the game runs arrives as an
/// update. A missing file means no remote values; a file that does not parse keeps the last good ones.
/// </summary>
public sealed class FileRemoteSettingsSource : IRemoteSettingsSource
{
    public const string DefaultFileName = "remote_settings.json";

    private readonly string path;
    private FileSystemWatcher? watcher;
    private Action? onChanged;
    private int changesNoticed;

    public FileRemoteSettingsSource(string path, string description)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        Description = description;
    }

    /// <summary>The default file of the running game's data folder.</summary>
    public static FileRemoteSettingsSource InServicesFolder()
        => new(ServiceFiles.PathOf(DefaultFileName), ServiceFiles.FolderName + "/" + DefaultFileName);

    public string FilePath => path;

    public string Description { get; }

    public string CacheKey => "file:" + path;

    public bool UsesCacheExpiry => false;

    /// <summary>How many change notices the watcher has handed on (any thread).</summary>
    public int ChangesNoticed => Volatile.Read(ref changesNoticed);

    public Task<RemoteSettingsRead> ReadAsync() => Task.FromResult(Read());

    public RemoteSettingsRead Read()
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return RemoteSettingsRead.Failed(FetchFailureReason.NoFile, "there is no such file", keepsLastGood: false);
            if (info.Length > RemoteSettingsJson.MaxBytes)
                return RemoteSettingsRead.Failed(FetchFailureReason.Parse, "the file is larger than " + RemoteSettingsJson.MaxBytes + " bytes", keepsLastGood: true);
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return RemoteSettingsRead.Failed(FetchFailureReason.NoFile, "there is no such file", keepsLastGood: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return RemoteSettingsRead.Failed(FetchFailureReason.Unreadable, e.Message, keepsLastGood: true);
        }
        var leftOut = new List<string>();
        if (!RemoteSettingsJson.TryParse(text, out var values, out var error, leftOut))
            return RemoteSettingsRead.Failed(FetchFailureReason.Parse, error, keepsLastGood: true);
        return RemoteSettingsRead.Of(values, leftOut);
    }

    public bool Watch(Action changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        onChanged = changed;
        if (watcher != null) return true;
        var dir = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(dir);
            var w = new FileSystemWatcher(dir, Path.GetFileName(path))
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                IncludeSubdirectories = false,
            };
            w.Changed += OnFileEvent;
            w.Created += OnFileEvent;
            w.Deleted += OnFileEvent;
            w.Renamed += OnFileEvent;
            // an overflowing event buffer lost notices: read again to be sure
            w.Error += (_, _) => Notice();
            w.EnableRaisingEvents = true;
            watcher = w;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            Engine.Debug.LogWarning("[RemoteSettings] cannot watch " + Description + " (" + e.Message + "); edits apply at the next start.");
            return false;
        }
    }

    private void OnFileEvent(object sender, FileSystemEventArgs e) => Notice();

    private void Notice()
    {
        Volatile.Read(ref onChanged)?.Invoke();
        // counted once handed on, so a count seen has its read queued
        Interlocked.Increment(ref changesNoticed);
    }

    public void StopWatching()
    {
        onChanged = null;
        watcher?.Dispose();
        watcher = null;
    }

    public void Dispose() => StopWatching();
}
