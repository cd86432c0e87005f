/*
 * Makes a folder under the system temp path, process id and GUID keeping parallel runs apart;
 * nothing here deletes it.
 */
namespace Engine.Platform;

/// <summary>Fresh temporary data folders for test runtimes.</summary>
public static class ScratchFolder
{
    public static string Create(string prefix = "hollowmark-test-")
    {
        var path = Path.Combine(Path.GetTempPath(), prefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
