/*
 * Kills a child process at pseudo-random moments while it writes saves, then starts the game on
 * whatever the kill left on disk. The child is this test assembly run through SaveProbe.Main,
 * which prints a line after each finished save, so the parent can compare what was reported with
 * what loads. Game and probe take turns on one folder: the runtime is stopped before a probe
 * starts, and the probe has exited before the game starts again. The Revives count carries over
 * from round to round through the save itself.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests.Startup;

[Collection(RuntimeCollection.Name)]
public class SaveKillTests
{
    private static string ProbeDll() => typeof(SaveProbe).Assembly.Location;

    [Fact]
    public void A_process_killed_at_any_moment_of_its_saves_leaves_a_save_that_loads()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        // The quit writes the first save; without it the probe would have nothing to load.
        f.Rt!.SendApplicationQuit();
        f.StopRuntime();

        var rng = new Pcg32(20260101);
        int lastSeen = 0;
        int cutShort = 0;
        const int Rounds = 12;
        for (int round = 0; round < Rounds; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(ProbeDll());
            psi.Environment[SaveProbe.DirVariable] = f.Dir;
            using var p = Process.Start(psi)!;
            var printed = new List<string>();
            var loaded = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (printed) printed.Add(e.Data);
                if (e.Data.StartsWith("loaded", StringComparison.Ordinal)) loaded.Set();
            };
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Assert.True(loaded.Wait(TimeSpan.FromSeconds(60)), "the probe did not start: " + errors);

            // a kill somewhere among the 100 writes (the last round lets them all finish)
            if (round < Rounds - 1)
            {
                Thread.Sleep((int)(rng.NextUInt() % 90));
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            Assert.True(p.WaitForExit(60_000));
            // The timed overload can return before the redirected output is drained; this one also
            // waits for the last printed lines, which the maximum below depends on.
            p.WaitForExit();

            int saved;
            // A probe killed before its first report printed no "saved" line, so the count from
            // the round before stands in.
            lock (printed) saved = printed.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(l => int.Parse(l[6..])).DefaultIfEmpty(lastSeen).Max();
            if (round == Rounds - 1) Assert.True(p.ExitCode == 0, errors.ToString());

            // the game loads it without a dialog, holding the last reported save or the one after it
            Assert.True(f.StartUntilReady(), $"round {round}: the save did not load after a kill");
            Assert.False(f.Box.IsOpen);
            int revives = f.Gm.LocalPlayerProfile!.GlobalStats.Revives;
            // The probe prints only after SaveToDisk returns, so a kill between the two leaves a
            // save one ahead: 37 reported, 38 loaded.
            Assert.InRange(revives, saved, saved + 1);
            Assert.DoesNotContain("LoadFromDiskError", f.Events().Select(e => e.name));
            f.StopRuntime();
            // A full run adds 100 to Revives, so a smaller gain means the kill came before the
            // last write.
            if (revives - lastSeen < SaveProbe.Saves) cutShort++;
            lastSeen = revives;
        }
        Assert.True(cutShort >= 3, $"only {cutShort} kills landed among the writes");
        Assert.Equal(lastSeen, (int)JsonNode.Parse(File.ReadAllText(f.SavePath))!["GlobalStats"]!["Revives"]!);
    }
}
