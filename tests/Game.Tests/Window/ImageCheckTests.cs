/*
 * Runs the built app on an image-check scene, saves a screenshot and judges it by a few fixed
 * pixels and, in two tests, by its mean distance from a stored reference. Shoot makes the picture,
 * Luma gives one pixel's brightness, and MeanDifference compares the picture with what Reference
 * loads. The probe coordinates are tied to a 1280 × 720 picture and to the scene's camera, so
 * moving either means choosing them again.
 */
namespace Game.Tests.Window;

/// <summary>
/// The image effects and the shadow map as a window draws them: the image-check yard photographed and probed, and
/// compared with the low-resolution reference kept beside these tests (Reference/, 128 × 72, each pixel the mean of
/// a 10 × 10 block).
/// </summary>
public class ImageCheckTests
{
    private static PngImage Shoot(string scene) => Shoot(scene, out _);

    /// <summary>
    /// Hands back the picture and the app's log; a null contentDir leaves the --content-dir
    /// argument out.
    /// </summary>
    private static PngImage Shoot(string scene, out string log, string? contentDir = null)
    {
        var dir = Directory.CreateTempSubdirectory("hollowmark-image-");
        try
        {
            var shot = Path.Combine(dir.FullName, "out.png");
            var args = new List<string> { "--scene", scene, "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data") };
            if (contentDir != null) args.AddRange(["--content-dir", contentDir]);
            var (exit, output) = AppProcess.Run(null, args.ToArray());
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            // Skipped for a caller's own content, because the broken shader test expects this very
            // message.
            if (contentDir == null) Assert.DoesNotContain("is not available", output);
            log = output;
            // The file is read into memory here, before the finally block deletes its directory.
            return PngReader.Read(File.ReadAllBytes(shot));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static int Luma(PngImage img, int x, int y)
    {
        var (r, g, b, _) = img[x, y];
        // Rec. 709 weights in ten-thousandths; they add up to 10000, so white (255, 255, 255)
        // gives 255 in whole numbers.
        return (r * 2126 + g * 7152 + b * 722) / 10000;
    }

    // the picture in 10 x 10 blocks, as the reference was made
    private static double MeanDifference(PngImage img, PngImage reference)
    {
        Assert.Equal((1280, 720), (img.Width, img.Height));
        double total = 0;
        for (int by = 0; by < 72; by++)
            for (int bx = 0; bx < 128; bx++)
            {
                int r = 0, g = 0, b = 0;
                for (int y = 0; y < 10; y++)
                    for (int x = 0; x < 10; x++)
                    {
                        var p = img[bx * 10 + x, by * 10 + y];
                        r += p.r;
                        g += p.g;
                        b += p.b;
                    }
                var q = reference[bx, by];
                // Each sum covers 100 pixels, so r = 12550 is a mean of 125.5 and adds 5.5 against
                // a reference value of 120.
                total += Math.Abs(r / 100.0 - q.r) + Math.Abs(g / 100.0 - q.g) + Math.Abs(b / 100.0 - q.b);
            }
        // Divides by 27648, the blocks times three channels, so the result is in colour levels
        // from 0 to 255.
        return total / (128 * 72 * 3);
    }

    /// <summary>
    /// Loaded from the test's output directory, so the build has to copy the Reference folder
    /// there.
    /// </summary>
    private static PngImage Reference(string name) => PngReader.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Reference", name + ".png")));

    [WindowFact]
    public void The_slabs_shadow_is_darker_than_the_ground_beside_it_and_the_vignette_darkens_the_corners()
    {
        var img = Shoot("image-check");
        // under the slab, and the lit ground a little nearer the camera
        int shadow = Luma(img, 620, 445), lit = Luma(img, 620, 500);
        Assert.True(shadow < lit * 0.7, $"the shadow pixel ({shadow}) should be well darker than its lit neighbour ({lit})");
        int centre = Luma(img, 400, 300);
        // The division is in whole numbers: a centre of 100 allows a corner of at most 32.
        foreach (var (x, y) in new[] { (4, 4), (1275, 4), (4, 715), (1275, 715) })
            Assert.True(Luma(img, x, y) < centre / 3, $"corner ({x}, {y}) should be far darker than the centre ({centre})");
        double diff = MeanDifference(img, Reference("image-check"));
        Assert.True(diff < 6, $"the picture is {diff:0.0} levels away from the reference on average");
    }

    [WindowFact]
    public void With_shadows_off_the_ground_under_the_slab_is_lit()
    {
        var img = Shoot("image-check-flat");
        // The same two points as in the shadow test, so the darkness found there comes from the
        // shadow and not from the ground.
        int under = Luma(img, 620, 445), beside = Luma(img, 620, 500);
        Assert.True(Math.Abs(under - beside) < 8, $"without shadows the two ground pixels should match: {under} and {beside}");
    }

    [WindowFact]
    public void The_thermal_grade_tints_the_grey_yard_and_the_heat_source_glows()
    {
        var img = Shoot("image-check-thermal");
        var (r, g, b, _) = img[400, 300];
        Assert.True(b > r + 30, $"the ground should be tinted blue, is ({r}, {g}, {b})");
        // the crate (a heat source) glows near white over the tinted ground
        Assert.True(Luma(img, 748, 350) > Luma(img, 400, 300) + 40, "the crate should glow");
        double diff = MeanDifference(img, Reference("image-check-thermal"));
        Assert.True(diff < 6, $"the picture is {diff:0.0} levels away from the reference on average");
    }

    [WindowFact]
    public void A_compose_shader_that_does_not_compile_is_logged_once_and_the_yard_is_drawn_without_effects()
    {
        using var content = new ContentCopy();
        File.WriteAllText(content.PathOf("Shaders/post.fs"), "#version 330\nthis is not a shader\n");
        var img = Shoot("image-check", out var log, content.Root);
        // The run draws 20 frames, so a count of one also shows that the failure is not reported
        // again on each frame.
        int lines = log.Split('\n').Count(l => l.Contains("Shader 'Post' is not available"));
        Assert.Equal(1, lines);
        // no vignette and no black screen: the corner shows the ground as the centre does
        int centre = Luma(img, 400, 300);
        Assert.True(centre > 120, $"the picture should be drawn, the centre is {centre}");
        // With the shadow test's limit of a third, a centre of 150 would hold a vignetted corner
        // below 50, short of this 60.
        Assert.True(Luma(img, 4, 715) > 60, "without the compose pass there is no vignette in the corner");
    }
}
