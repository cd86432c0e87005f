namespace Game.Tests.Window;

/// <summary>Broken content in the window: the report is shown on a last screen before the game ends with exit code 2.</summary>
public class ContentErrorWindowTests
{
    [WindowFact]
    public void Broken_content_shows_its_report_in_the_window_before_exit_code_2()
    {
        using var content = new ContentCopy();
        File.WriteAllText(content.PathOf("Config/CharacterBaseConfig.json"), "{ \"NoSuchKnob\": 1 }");
        var dir = Directory.CreateTempSubdirectory("hollowmark-content-error-");
        try
        {
            var shot = Path.Combine(dir.FullName, "error.png");
            var (exit, output) = AppProcess.Run(null, "--frames", "10", "--screenshot", shot, "--content-dir", content.Root,
                "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(exit == 2, $"exit code {exit}:\n{output}");
            Assert.Contains("content/Config/CharacterBaseConfig.json: $.NoSuchKnob", output);
            Assert.True(File.Exists(shot), "the error screen was not shown long enough to be saved:\n" + output);

            // the screen: a red bar along the top, the heading in amber and the report in light text on a dark ground
            var img = PngReader.Read(File.ReadAllBytes(shot));
            int bar = 0, heading = 0, text = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var (r, g, b, _) = img[x, y];
                    if (y < 8 && r > 150 && g < 70 && b < 70) bar++;
                    else if (y < 120 && r > 200 && g > 160 && b < 150) heading++;
                    else if (y >= 80 && r > 200 && g > 200 && b > 200) text++;
                }
            Assert.True(bar > img.Width * 6, $"no red bar along the top ({bar} pixels)");
            Assert.True(heading > 500, $"no heading ({heading} pixels)");
            Assert.True(text > 500, $"no report text ({text} pixels)");
        }
        finally { dir.Delete(true); }
    }
}
