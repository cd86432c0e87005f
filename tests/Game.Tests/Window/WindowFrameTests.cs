using System.Text.RegularExpressions;
using Game.Data;

namespace Game.Tests.Window;

/// <summary>The game in a real window (a child process): what a steady frame costs, and how the window is made.</summary>
public class WindowFrameTests
{
    [WindowFact]
    public void A_steady_frame_of_play_allocates_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("hollowmark-frames-");
        try
        {
            // the level is up by frame 100 and the first sweep of unused meshes is over by 720; the last 600 are steady
            // play, in the camp's bunker without the camp's raiders (a fight is not a steady frame)
            var (exit, output) = AppProcess.Run(null, "--scene", "play-demo-quiet", "--frames", "1400", "--measure-frames", "600", "--data-dir", dir.FullName);
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            var probe = Regex.Match(output, @"Frame probe: (\d+) frames, (\d+) B allocated[^\n]*");
            Assert.True(probe.Success, "no frame probe line:\n" + output);
            Assert.Equal("600", probe.Groups[1].Value);
            Assert.True(probe.Groups[2].Value == "0", probe.Value);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void The_anti_aliasing_option_decides_the_multi_sampling_of_the_next_window()
    {
        var dir = Directory.CreateTempSubdirectory("hollowmark-msaa-");
        try
        {
            var profile = new LocalPlayerProfile<CharacterProfile>();
            profile.Settings.Video.AntiAliasing = true;
            File.WriteAllBytes(Path.Combine(dir.FullName, "player.dat"), ProfileSaveFormat.WriteUtf8(profile));

            var (exit, first) = AppProcess.Run(null, "--frames", "60", "--data-dir", dir.FullName);
            Assert.True(exit == 0, $"exit code {exit}:\n{first}");
            Assert.Contains("Window: anti-aliasing off", first);   // a first start has no choice kept yet

            var (again, second) = AppProcess.Run(null, "--frames", "10", "--data-dir", dir.FullName);
            Assert.True(again == 0, $"exit code {again}:\n{second}");
            Assert.Contains("Window: anti-aliasing on", second);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
