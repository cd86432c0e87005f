/*
 * Tests whole-file replacement: new content goes to a temporary file in the target's folder, which
 * then takes the target's name, so an interruption in between leaves the old content in place.
 * FaultAfterTempWrite is a static hook called with the temporary path between those two steps.
 * Tests throw from it to imitate the interruption, and Dispose clears it so that it cannot reach
 * later tests.
 */
using System.Text;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class SafeFileTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose()
    {
        SafeFile.FaultAfterTempWrite = null;
        _scratch.Dispose();
    }

    [Fact]
    public void Interrupted_write_keeps_old_file_and_leaves_no_temporary()
    {
        string target = _scratch.Path("save.dat");
        File.WriteAllBytes(target, [1, 2, 3]);
        string? seenTemp = null;
        byte[]? seenTempBytes = null;
        // Records the temporary file during the fault, since it must be gone once the call has
        // failed.
        SafeFile.FaultAfterTempWrite = temp =>
        {
            seenTemp = temp;
            seenTempBytes = File.ReadAllBytes(temp);
            throw new IOException("simulated power cut");
        };

        var ex = Assert.Throws<IOException>(() => SafeFile.WriteAtomic(target, [9, 9, 9, 9, 9]));

        Assert.Equal("simulated power cut", ex.Message);
        Assert.Equal(_scratch.Root, Path.GetDirectoryName(seenTemp));
        Assert.Equal(new byte[] { 9, 9, 9, 9, 9 }, seenTempBytes);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.Equal(["save.dat"], _scratch.Files());
    }

    [Fact]
    public void Failed_rename_cleans_up_its_temporary()
    {
        // A folder squatting on the target name makes the final rename fail for real.
        string target = _scratch.Path("blocked");
        Directory.CreateDirectory(target);

        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllTextAtomic(target, "x"));

        // Files lists no folders, so the one named blocked does not count and an empty result
        // means no temporary stayed behind.
        Assert.Empty(_scratch.Files());
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void Text_round_trips_as_utf8_without_bom_into_new_folders()
    {
        string target = _scratch.Path("a", "b", "notes.txt");
        const string text = "Ærø — 仮面 ✓";

        // The first write has to create folders a and b. The second is shorter, so a leftover tail
        // of the first would show in the byte comparison.
        SafeFile.WriteAllTextAtomic(target, "old contents that are longer than the new ones");
        SafeFile.WriteAllTextAtomic(target, text);

        Assert.Equal(new UTF8Encoding(false).GetBytes(text), File.ReadAllBytes(target));
        Assert.True(SafeFile.TryReadAllText(target, out string read));
        Assert.Equal(text, read);
        Assert.Equal(["notes.txt"], _scratch.Files(_scratch.Path("a", "b")));
    }

    /// <summary>
    /// In the second row the parent folder is missing too, which .NET reports with a different
    /// exception (DirectoryNotFoundException, not FileNotFoundException); both must end as false
    /// with empty text.
    /// </summary>
    [Theory]
    [InlineData("missing.txt")]
    [InlineData("no-such-folder/missing.txt")]
    public void Reading_a_missing_file_is_false_not_an_exception(string relative)
    {
        Assert.False(SafeFile.TryReadAllText(_scratch.Path(relative), out string text));
        Assert.Equal("", text);
    }

    [Fact]
    public void Concurrent_writers_to_one_file_never_collide_on_temporaries()
    {
        string target = _scratch.Path("shared.txt");
        string[] texts = Enumerable.Range(0, 32).Select(i => $"writer {i}").ToArray();

        // With one shared temporary name, the writers would overwrite or move each other's file.
        // Which text wins is open, but it must be one of them in full.
        Parallel.ForEach(texts, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            t => SafeFile.WriteAllTextAtomic(target, t));

        Assert.Contains(File.ReadAllText(target), texts);
        Assert.Equal(["shared.txt"], _scratch.Files());
    }
}
