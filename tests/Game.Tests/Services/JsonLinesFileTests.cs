/*
 * Checks that JsonLinesFile writes one complete JSON object per line, in call order, even when its
 * file is deleted, written to by ServiceFiles or left for another path and returned to. One
 * instance serves the whole test, so anything it keeps between calls is exercised by each change.
 */
using System.Text.Json;
using Game.Services;

namespace Game.Tests.Services;

public class JsonLinesFileTests
{
    [Fact]
    public void Lines_stay_whole_and_in_order_across_a_deleted_file_another_appender_and_a_second_path()
    {
        var dir = Path.Combine(Path.GetTempPath(), "jsonlines-" + Path.GetRandomFileName());
        // Neither directory exists yet, so the first Append has to create both.
        var a = Path.Combine(dir, "sub", "a.jsonl");
        var b = Path.Combine(dir, "b.jsonl");
        var file = new JsonLinesFile();
        try
        {
            // The newline must be escaped, or this entry would take up two lines.
            file.Append(a, "log", "text", "one \"quoted\"\nline");
            file.Append(a, "key", "key", "k", "value", "v");
            ServiceFiles.AppendLine(a, w => w.WriteString("kind", "other"));
            // The null value is expected back as an empty string, not as a missing property.
            file.Append(a, "nonfatal", "message", "m", "stack", null, "extra", "x");
            Assert.Equal(new[] { "log", "key", "other", "nonfatal" }, Kinds(a));
            var last = JsonDocument.Parse(File.ReadAllLines(a)[3]).RootElement;
            Assert.Equal(("", "x"), (last.GetProperty("stack").GetString(), last.GetProperty("extra").GetString()));
            Assert.Equal("one \"quoted\"\nline", JsonDocument.Parse(File.ReadAllLines(a)[0]).RootElement.GetProperty("text").GetString());

            File.Delete(a);
            file.Append(a, "log", "text", "after delete");
            Assert.Equal(new[] { "log" }, Kinds(a));

            file.Append(b, "user", "id", "u");
            file.Append(a, "log", "text", "back");
            Assert.Equal(new[] { "user" }, Kinds(b));
            Assert.Equal(new[] { "log", "log" }, Kinds(a));
        }
        finally
        {
            // Closed before the delete, since on Windows an open file can block the removal of its
            // directory.
            file.Close();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Parses each line by itself, so a broken or merged line throws here instead of passing as a
    /// kind.
    /// </summary>
    private static string[] Kinds(string path)
        => File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()!).ToArray();
}
