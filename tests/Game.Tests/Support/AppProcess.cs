using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs the built game as a child process, so the test process never loads the native library.</summary>
public static class AppProcess
{
    public static string AppDll()
    {
        // tests/Game.Tests/bin/<Configuration>/net10.0/ -> app/bin/<Configuration>/net10.0/App.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Hollowmark.slnx"))) root = root.Parent;
        Assert.True(root != null, "The repository root (Hollowmark.slnx) was not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(root!.FullName, "app", "bin", config, tfm, "App.dll");
        Assert.True(File.Exists(dll), "The app is not built: " + dll);
        return dll;
    }

    public static (int exit, string output) Run(Action<ProcessStartInfo>? setup, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        setup?.Invoke(psi);
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit only catches a hang: a windowed run follows the wall clock, and the other test areas running
        // beside it on the machine can slow it several times over.
        if (!p.WaitForExit(TimeSpan.FromMinutes(6)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The app did not finish within six minutes.");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

}
