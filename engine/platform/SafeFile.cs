using System.Text;

namespace Engine.Platform;

/// <summary>
/// Writes files so that a crash or power cut mid-write leaves either the old contents or the
/// new ones, never a torn mix: write a temporary next to the target, flush it to disk, then
/// rename it over the target.
/// </summary>
public static class SafeFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static long s_tempCounter;

    // Flow-local so a test that installs a fault cannot break writes running in parallel tests.
    private static readonly AsyncLocal<Action<string>?> s_faultAfterTempWrite = new();

    /// <summary>
    /// Test seam: called with the temporary file's path after it has been written and flushed,
    /// just before the rename. Throwing from it simulates an interrupted write.
    /// </summary>
    internal static Action<string>? FaultAfterTempWrite
    {
        get => s_faultAfterTempWrite.Value;
        set => s_faultAfterTempWrite.Value = value;
    }

    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target)
            ?? throw new ArgumentException($"'{path}' names a root, not a file.", nameof(path));
        Directory.CreateDirectory(folder);

        // Same folder as the target so the rename never crosses file systems.
        long counter = Interlocked.Increment(ref s_tempCounter);
        string temp = Path.Combine(folder, $"{Path.GetFileName(target)}.{Environment.ProcessId}.{counter}.tmp");

        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            FaultAfterTempWrite?.Invoke(temp);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteAllTextAtomic(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAtomic(path, Utf8NoBom.GetBytes(text));
    }

    /// <summary>Reads a whole text file; false (and an empty string) when it does not exist.</summary>
    public static bool TryReadAllText(string path, out string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            text = string.Empty;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
