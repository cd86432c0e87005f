using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// The desktop's <see cref="FolderFlush"/>: on Linux and macOS the folder is opened read-only and fsync'd, which
/// writes its entries (a rename just made in it) to disk. Other platforms keep no handler.
/// </summary>
public static partial class NativeFolderFlush
{
    private const int ReadOnly = 0;

    /// <summary>Installs the handler for the whole process where the platform allows it; false where it does not.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        FolderFlush.Handler = Flush;
        return true;
    }

    private static void Flush(string folder)
    {
        int fd;
        try
        {
            fd = Open(folder, ReadOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new IOException("the C library cannot be reached: " + e.Message, e);
        }
        if (fd < 0) throw new IOException($"open failed (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) != 0) throw new IOException($"fsync failed (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
