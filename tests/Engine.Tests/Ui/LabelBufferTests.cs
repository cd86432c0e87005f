/*
 * Checks the two ways to fill a label: characters from a caller's buffer, shown literally, and a
 * string, whose markup is parsed. The first test compares the glyphs of both. The other two change
 * the text every frame and demand that not one byte is allocated. They first run warm-up frames,
 * so that one-time costs are paid before the measuring starts.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

[Collection(RuntimeCollection.Name)]
public class LabelBufferTests
{
    [Fact]
    public void Characters_from_a_buffer_lay_out_as_the_same_plain_text_would()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (canvas, _) = Ui.Canvas();
        var fromString = Ui.Label(canvas.transform, "String", "12:30", new Vector2(200, 40), 30);
        var fromChars = Ui.Label(canvas.transform, "Chars", "", new Vector2(200, 40), 30);
        var buffer = "12:30 and more".ToCharArray();
        // The count cuts the buffer: only the first 5 of its 14 chars may show.
        fromChars.SetCharacters(buffer, 5);

        Assert.True(fromChars.showsCharacters);
        Assert.Equal("12:30", fromChars.text);
        Assert.Equal("12:30", fromChars.PlainText);
        Assert.Equal("12:30", rt.Ui.PlainTextOf(fromChars));
        var a = fromString.Layout().glyphs;
        var b = fromChars.Layout().glyphs;
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].codePoint, b[i].codePoint);
            // Compared without tolerance, as both ways must lead to the same layout.
            Assert.Equal(a[i].x, b[i].x);
        }

        // markup in a buffer is shown as it is; setting text goes back to string text
        fromChars.SetCharacters("<b>x</b>".AsSpan());
        // All 8 chars become glyphs here; as a string, the same text leaves only the "x".
        Assert.Equal(8, fromChars.Layout().glyphs.Count);
        fromChars.text = "<b>x</b>";
        Assert.False(fromChars.showsCharacters);
        Assert.Single(fromChars.Layout().glyphs);
    }

    [Fact]
    public void A_clock_written_into_one_buffer_every_frame_allocates_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (canvas, _) = Ui.Canvas();
        var clock = Ui.Label(canvas.transform, "Clock", "", new Vector2(200, 40), 30);
        var chars = new char[5];
        // Writes n as a time of day in minutes, starting over after 1440. For the last frame, 359:
        // 359 / 60 = 5 and 359 % 60 = 59, hence "05:59" at the end.
        void Frame(int n)
        {
            int minutes = n % (24 * 60);
            chars[0] = (char)('0' + minutes / 600);
            chars[1] = (char)('0' + minutes / 60 % 10);
            chars[2] = ':';
            chars[3] = (char)('0' + minutes % 60 / 10);
            chars[4] = (char)('0' + minutes % 10);
            clock.SetCharacters(chars, 5);
            rt.Step(1f / 60f);
        }
        for (int n = 0; n < 120; n++) Frame(n);
        // Counts only this thread's allocations, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 120; n < 360; n++) Frame(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("05:59", clock.text);
    }

    [Fact]
    public void A_marked_up_label_whose_text_changes_every_frame_allocates_nothing_and_shows_each_text()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (canvas, _) = Ui.Canvas();
        var bar = Ui.Label(canvas.transform, "Target", "", new Vector2(300, 40), 30);
        // the strings are made before: what a text change itself costs is the label's part
        var texts = new string[40];
        // Three kinds of text take turns: link, colour and bold; a line break with a sprite; and a
        // relative size.
        for (int i = 0; i < texts.Length; i++)
            texts[i] = i % 3 == 0 ? $"<link=\"npc:{i % 2}\"><color=#FF4040>Raider</color></link> <b>{100 - i}%</b>"
                : i % 3 == 1 ? $"Raider\r\n{100 - i}% <sprite index={i % 4}>" : $"<size=80%>-{i}</size>";
        void Frame(int n)
        {
            bar.text = texts[n % texts.Length];
            // Read only to make the label measure itself in every frame too.
            _ = bar.preferredWidth;
            rt.Step(1f / 60f);
        }
        // Two full rounds show each text before measuring, so the three measured rounds bring
        // nothing new.
        for (int n = 0; n < texts.Length * 2; n++) Frame(n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < texts.Length * 3; n++) Frame(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // each text still shows as a fresh parse of it would
        foreach (var t in texts)
        {
            bar.text = t;
            // Parsed apart from the label, to show that nothing of an earlier text lingers in its
            // runs. Size and base colour must equal the label's own.
            var fresh = RichText.Parse(t, bar.fontSize, Color.white);
            var runs = bar.Runs;
            Assert.Equal(fresh.Count, runs.Count);
            for (int i = 0; i < runs.Count; i++)
                Assert.Equal((fresh[i].text, fresh[i].color, fresh[i].size, fresh[i].bold, fresh[i].link, fresh[i].spriteIndex),
                    (runs[i].text, runs[i].color, runs[i].size, runs[i].bold, runs[i].link, runs[i].spriteIndex));
        }
    }
}
