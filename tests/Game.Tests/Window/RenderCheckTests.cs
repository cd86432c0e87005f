/*
 * Starts the built app with command-line switches and judges it by its exit code, its output and,
 * for the check scene, its screenshot. That picture's pixels are sorted by colour into Blobs,
 * whose counts and centres tell whether the cubes and the label landed where they belong. Each
 * test gives the app a temporary folder of its own for data and deletes it in a finally block, so
 * a failed assertion leaves nothing behind.
 */
using System.Diagnostics;

namespace Game.Tests.Window;

/// <summary>
/// Runs the built game in a window as a child process (so this process never loads the native
/// library) and looks at what it drew.
/// </summary>
public class RenderCheckTests
{
    private static (int exit, string output) RunApp(params string[] args) => AppProcess.Run(null, args);

    /// <summary>
    /// The setup action edits the child's start info, which lets a test change its environment
    /// without touching this process's own.
    /// </summary>
    private static (int exit, string output) RunApp(Action<ProcessStartInfo>? setup, params string[] args) => AppProcess.Run(setup, args);

    /// <summary>
    /// Gathers the pixels of one colour as a count and coordinate sums, so the centre is their
    /// mean: (2, 4) and (4, 4) give (3, 4).
    /// </summary>
    private sealed class Blob
    {
        public long count, sx, sy;
        public void Add(int x, int y) { count++; sx += x; sy += y; }
        /// <summary>
        /// With no pixels this is 0 / 0, which is NaN and fails every comparison, so the counts are
        /// asserted first to give a clearer message.
        /// </summary>
        public (double x, double y) Centre => (sx / (double)count, sy / (double)count);
    }

    [WindowFact]
    public void The_check_scene_comes_out_the_right_way_round()
    {
        var dir = Directory.CreateTempSubdirectory("hollowmark-render-");
        try
        {
            var shot = Path.Combine(dir.FullName, "out.png");
            var (exit, output) = RunApp("--scene", "render-check", "--frames", "10", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

            var img = PngReader.Read(File.ReadAllBytes(shot));
            var red = new Blob();
            var blue = new Blob();
            var green = new Blob();
            var label = new Blob();
            int labelOutside = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    // The ranges leave room for shading and do not overlap, so the order of the
                    // tests does not matter. A label pixel such as (230, 220, 40) has too much
                    // green for red, too little blue for blue and too much red for green.
                    var (r, g, b, _) = img[x, y];
                    if (r > 150 && g < 90 && b < 90) red.Add(x, y);
                    else if (b > 150 && r < 90 && g < 110) blue.Add(x, y);
                    else if (g > 150 && r < 110 && b < 90) green.Add(x, y);
                    else if (r > 200 && g > 200 && b < 80)
                    {
                        label.Add(x, y);
                        // Counts each label pixel beyond the top-left quarter, since a few strays
                        // would hardly move the mean.
                        if (x >= img.Width / 2 || y >= img.Height / 2) labelOutside++;
                    }
                }

            foreach (var (name, blob) in new[] { ("red", red), ("blue", blue), ("green", green) })
                Assert.True(blob.count > 300, $"too few {name} pixels ({blob.count})");
            Assert.True(label.count > 50, $"too few label pixels ({label.count})");

            // Red to the right rules out a mirrored picture, and the height order of the cubes
            // rules out one that is upside down.
            double cx = img.Width / 2.0;
            // rows grow downwards in the picture, so "above" is a smaller y
            Assert.True(red.Centre.x > cx + 20, $"red cube (+X) should be right of centre, is at {red.Centre}");
            // The tolerance grows with the picture: 4% of a width of 1000 allows 40 pixels either
            // way.
            Assert.True(Math.Abs(blue.Centre.x - cx) < img.Width * 0.04, $"blue cube (+Z) should be on the centre line, is at {blue.Centre}");
            Assert.True(blue.Centre.y < red.Centre.y, $"blue cube should be above the red one: {blue.Centre} vs {red.Centre}");
            Assert.True(green.Centre.y < blue.Centre.y && green.Centre.y < red.Centre.y, $"green cube should be above both: {green.Centre}");
            Assert.Equal(0, labelOutside);
            Assert.True(label.Centre.x < cx && label.Centre.y < img.Height / 2.0, $"label should be top-left, is at {label.Centre}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void The_game_window_runs_and_quits_normally()
    {
        var dir = Directory.CreateTempSubdirectory("hollowmark-smoke-");
        try
        {
            // No scene is named, so this covers the app's default start.
            var (exit, output) = RunApp("--frames", "30", "--data-dir", dir.FullName);
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            // An exit code of 0 alone would also fit a run that ended early; this line shows that
            // all the requested frames were counted.
            Assert.Contains("Stopped after 30 frames", output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Not a WindowFact, since it takes the display away itself and so can also run where there is
    /// none.
    /// </summary>
    [LinuxFact]
    public void Without_a_display_the_app_says_so_and_fails()
    {
        var dir = Directory.CreateTempSubdirectory("hollowmark-nodisplay-");
        try
        {
            // Both variables go, because either one could still lead the child to a display.
            var (exit, output) = RunApp(p => { p.Environment.Remove("DISPLAY"); p.Environment.Remove("WAYLAND_DISPLAY"); },
                "--frames", "5", "--data-dir", dir.FullName);
            // Any non-zero code will do; the message is what ties the failure to the window.
            Assert.NotEqual(0, exit);
            Assert.Contains("could not open its window", output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
