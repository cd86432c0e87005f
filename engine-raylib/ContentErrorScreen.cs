using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's last screen when the content is broken: what is wrong, file by file, drawn with the built-in
/// font (the broken content may be the font's own metrics) until the player closes it.
/// </summary>
public static class ContentErrorScreen
{
    public const string Heading = "The game's content is broken and the game cannot start";
    public const string Footer = "Press Enter or Esc to close. The same report is in the log.";

    private const int Margin = 40;
    private const int HeadingSize = 28;
    private const int TextSize = 20;
    private const int LineGap = 6;

    /// <summary>
    /// Shows <paramref name="details"/> until a key or click, the window's close button, or <paramref name="frames"/>
    /// frames (when above zero; the last one is saved to <paramref name="screenshot"/> when given).
    /// </summary>
    internal static void Show(string details, int frames, string? screenshot)
    {
        int shown = 0;
        while (!RL.WindowShouldClose())
        {
            RL.BeginDrawing();
            Draw(details);
            shown++;
            bool last = frames > 0 && shown >= frames;
            if (last && screenshot != null) WindowHost.SaveScreenshot(null, screenshot);
            RL.EndDrawing();
            if (last) break;
            if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter) || RL.IsKeyPressed(KeyboardKey.Escape)
                || RL.IsMouseButtonPressed(MouseButton.Left)) break;
        }
    }

    private static void Draw(string details)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        RL.ClearBackground(new Raylib_cs.Color(24, 22, 26, 255));
        RL.DrawRectangle(0, 0, width, Margin / 4, new Raylib_cs.Color(170, 40, 40, 255));
        int y = Margin;
        foreach (var line in Wrap(Heading, HeadingSize, width - 2 * Margin))
        {
            RL.DrawText(line, Margin, y, HeadingSize, new Raylib_cs.Color(240, 200, 120, 255));
            y += HeadingSize + LineGap;
        }
        y += LineGap * 2;
        int bottom = height - Margin - TextSize - LineGap;
        var lines = new List<string>();
        foreach (var raw in details.Replace("\r", "").Split('\n')) lines.AddRange(Wrap(raw, TextSize, width - 2 * Margin));
        int room = Math.Max(1, (bottom - y) / (TextSize + LineGap));
        for (int i = 0; i < lines.Count && i < room; i++)
        {
            bool cut = i == room - 1 && lines.Count > room;
            string text = cut ? $"... and {lines.Count - i} more lines" : lines[i];
            RL.DrawText(text, Margin, y, TextSize, new Raylib_cs.Color(225, 225, 230, 255));
            y += TextSize + LineGap;
        }
        RL.DrawText(Footer, Margin, height - Margin - TextSize, TextSize, new Raylib_cs.Color(150, 150, 160, 255));
    }

    /// <summary>Breaks a line at spaces (or anywhere, for one over-long word) so each piece fits in <paramref name="maxWidth"/> pixels.</summary>
    private static IEnumerable<string> Wrap(string line, int size, int maxWidth)
    {
        line = line.Replace("\t", "    ");
        if (line.Length == 0 || RL.MeasureText(line, size) <= maxWidth)
        {
            yield return line;
            yield break;
        }
        int start = 0;
        while (start < line.Length)
        {
            int end = start + 1;
            int lastSpace = -1;
            while (end <= line.Length && RL.MeasureText(line[start..end], size) <= maxWidth)
            {
                if (end < line.Length && line[end] == ' ') lastSpace = end;
                end++;
            }
            end--;
            if (end >= line.Length)
            {
                yield return line[start..];
                yield break;
            }
            int cut = lastSpace > start ? lastSpace : Math.Max(start + 1, end);
            yield return line[start..cut];
            start = cut;
            while (start < line.Length && line[start] == ' ') start++;
        }
    }
}
