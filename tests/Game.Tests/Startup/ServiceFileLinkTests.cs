/*
 * Places a symbolic link where the services keep their files, plays a short session over it and
 * checks the folder outside that the link leads to. Each case links either the whole services
 * folder or a single file in it. The session has to start normally all the same, and the refused
 * writes must show up in ServiceFiles.FailedWrites.
 */
using Game.Services;

namespace Game.Tests.Startup;

/// <summary>The services' files in the data folder are never written through a symbolic link leading out of it.</summary>
[Collection(RuntimeCollection.Name)]
public class ServiceFileLinkTests
{
    [Theory]
    [InlineData("the services folder")]
    [InlineData("the analytics file")]
    [InlineData("the crash file")]
    public void A_link_under_services_is_refused_and_nothing_is_written_where_it_leads(string link)
    {
        var outside = Directory.CreateTempSubdirectory("hollowmark-outside-").FullName;
        try
        {
            var target = Path.Combine(outside, "target.jsonl");
            File.WriteAllText(target, "");
            using var f = new StartupFixture(dir =>
            {
                var services = Path.Combine(dir, ServiceFiles.FolderName);
                switch (link)
                {
                    case "the services folder": Directory.CreateSymbolicLink(services, outside); break;
                    case "the analytics file":
                        Directory.CreateDirectory(services);
                        File.CreateSymbolicLink(Path.Combine(services, "analytics.jsonl"), target);
                        break;
                    case "the crash file":
                        Directory.CreateDirectory(services);
                        File.CreateSymbolicLink(Path.Combine(services, "crash.jsonl"), target);
                        break;
                }
            });
            // The counter is static and may already have been raised by an earlier test, so only
            // its growth during this run counts.
            int failedBefore = ServiceFiles.FailedWrites;
            Assert.True(f.StartUntilReady());
            f.Gm.AutoSave(true);
            f.Rt!.StepFrames(5);
            // The logged error and the quit give the services something to write while the link is
            // in place.
            Engine.Debug.LogError("a line for the crash stand-in");
            f.Rt.SendApplicationQuit();
            f.StopRuntime();

            // A write through the folder link would show as a new entry here, and one through a
            // file link as a length above zero in the target.
            Assert.Equal(new[] { "target.jsonl" }, Directory.GetFileSystemEntries(outside).Select(Path.GetFileName).ToArray());
            Assert.Equal(0, new FileInfo(target).Length);
            Assert.True(ServiceFiles.FailedWrites > failedBefore, "the refused writes were not counted");
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before this delete
            // removes the folder its link points to.
            Directory.Delete(outside, true);
        }
    }
}
