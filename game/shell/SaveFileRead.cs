using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Game.Data;

namespace Game.Shell;

/// <summary>What reading one of the save's two files found.</summary>
public enum SaveReadOutcome
{
    /// <summary>Nothing is at the name.</summary>
    Missing,

    /// <summary>A profile that validates and can be written back.</summary>
    Good,

    /// <summary>A file whose text is not a whole JSON document: a write cut off part-way.</summary>
    Torn,

    /// <summary>A whole JSON document that is not a profile the game may use (hash, version, values).</summary>
    Failed,

    /// <summary>A file larger than <see cref="SaveFileRead.MaxBytes"/>; it was not read.</summary>
    Oversized,

    /// <summary>Something that is not a file with data: a folder, an empty file, a pipe, a device, a broken link. Never opened.</summary>
    NotAFile,

    /// <summary>A file with data that could not be opened or read (no permission, held by another program); a rename needs no read, so it can still be kept aside.</summary>
    Unreadable,
}

/// <summary>
/// One of the save's files as start-up reads it. Only a file of 1 byte to <see cref="MaxBytes"/> is opened, and no
/// more than that is read, so a pipe, a device or a huge file at the name can neither hang start-up nor exhaust it.
/// A profile counts as <see cref="SaveReadOutcome.Good"/> only when it validates and its written form fits the same
/// limit again: what the reader accepts, the writer can write.
/// </summary>
public sealed class SaveFileRead
{
    /// <summary>The largest save file read: far above any real save.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private SaveFileRead(string path, SaveReadOutcome outcome, string problem, LocalPlayerProfile<CharacterProfile>? profile)
    {
        Path = path;
        Outcome = outcome;
        Problem = problem;
        Profile = profile;
    }

    public string Path { get; }

    public SaveReadOutcome Outcome { get; }

    /// <summary>Why the file cannot be used; "" for a good or missing one.</summary>
    public string Problem { get; }

    /// <summary>The profile read, for <see cref="SaveReadOutcome.Good"/> only.</summary>
    public LocalPlayerProfile<CharacterProfile>? Profile { get; }

    /// <summary>A regular file with data, which a reset keeps under another name rather than leave it to be overwritten.</summary>
    public bool HoldsData => Outcome is SaveReadOutcome.Torn or SaveReadOutcome.Failed or SaveReadOutcome.Oversized or SaveReadOutcome.Unreadable;

    public static SaveFileRead From(string path, long maxBytes = MaxBytes)
    {
        string name = System.IO.Path.GetFileName(path);
        if (Directory.Exists(path)) return NotAFile(path, $"{name} is a folder, not a save file");
        var entry = new FileInfo(path);
        if (!entry.Exists)
        {
            return entry.LinkTarget != null
                ? NotAFile(path, $"{name} is a link to '{entry.LinkTarget}', which does not exist")
                : new SaveFileRead(path, SaveReadOutcome.Missing, "", null);
        }
        long length;
        try
        {
            length = entry.LinkTarget != null ? new FileInfo(entry.ResolveLinkTarget(returnFinalTarget: true)!.FullName).Length : entry.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NotAFile(path, $"{name} cannot be looked at: {e.Message}");
        }
        // a pipe, a socket and a device all have no size: such a thing is never opened, so reading it cannot block
        if (length == 0) return NotAFile(path, $"{name} is empty, or is a pipe or a device; it was not opened");
        if (length > maxBytes) return Oversized(path, name, length, maxBytes);

        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, maxBytes);
        }
        catch (InvalidDataException)
        {
            return Oversized(path, name, maxBytes + 1, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveFileRead(path, SaveReadOutcome.Unreadable, $"{name} cannot be read: {e.Message}", null);
        }
        return FromBytes(path, bytes, maxBytes);
    }

    private static SaveFileRead FromBytes(string path, byte[] file, long maxBytes)
    {
        var bytes = file.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? file[Encoding.UTF8.Preamble.Length..] : file;
        LocalPlayerProfile<CharacterProfile> profile;
        string text = Encoding.UTF8.GetString(bytes);
        try
        {
            profile = ProfileSaveFormat.Read(text);
        }
        catch (JsonException e)
        {
            if (IsCutOff(bytes)) return new SaveFileRead(path, SaveReadOutcome.Torn, e.Message, null);
            // options that cannot be read fall back to their defaults; only damage elsewhere makes the save a damaged one
            var problems = new List<string>();
            try
            {
                profile = SettingsRecovery.Read(text, e, problems);
            }
            catch (JsonException)
            {
                return new SaveFileRead(path, SaveReadOutcome.Failed, e.Message, null);
            }
            Debug.LogWarning($"{System.IO.Path.GetFileName(path)}: options that could not be read keep their defaults: {string.Join(", ", problems)}");
        }
        if (!ProfileSaveFormat.ValidateProfile(profile))
            return new SaveFileRead(path, SaveReadOutcome.Failed, GameManager.CorruptedMessage, null);

        // a value the writer cannot write (a lone surrogate in a text), or a profile that would not fit in a save
        // once written, would fail every later save: such a file is damage, found now
        long written;
        try
        {
            written = Encoding.UTF8.GetByteCount(Engine.RecordJson.Serialize(profile));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return new SaveFileRead(path, SaveReadOutcome.Failed, "the save holds values that cannot be written back: " + e.Message, null);
        }
        if (written > maxBytes)
            return new SaveFileRead(path, SaveReadOutcome.Failed,
                string.Format(CultureInfo.InvariantCulture, "the save would take {0} bytes once written back, more than the {1} a save may have", written, maxBytes), null);
        return new SaveFileRead(path, SaveReadOutcome.Good, "", profile);
    }

    /// <summary>A file that read but could not be used for a reason found after reading (a repair that threw).</summary>
    public static SaveFileRead Failed(string path, string problem) => new(path, SaveReadOutcome.Failed, problem, null);

    private static SaveFileRead NotAFile(string path, string problem) => new(path, SaveReadOutcome.NotAFile, problem, null);

    private static SaveFileRead Oversized(string path, string name, long length, long maxBytes)
        => new(path, SaveReadOutcome.Oversized,
            string.Format(CultureInfo.InvariantCulture, "{0} holds {1} bytes, more than the {2} a save may have; it was not read", name, length, maxBytes), null);

    /// <summary>The file's bytes; <see cref="InvalidDataException"/> when it holds more than <paramref name="maxBytes"/>.</summary>
    private static byte[] ReadAtMost(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new InvalidDataException("the file grew past the limit while it was read");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// True when the bytes are the start of a JSON value that stops before its end: a write cut off part-way. Bytes
    /// that are wrong somewhere (a flipped byte in a file of whole length) are damage, not a cut, and give false.
    /// </summary>
    private static bool IsCutOff(byte[] bytes)
    {
        try
        {
            // read as a block that more bytes would follow: a prefix runs out of data without an error
            var reader = new Utf8JsonReader(bytes, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { MaxDepth = 256 }));
            bool complete = false;
            while (reader.Read())
            {
                if (complete) return false;   // a second value after the first: not what a cut leaves
                if (reader.CurrentDepth == 0 && reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray)) complete = true;
            }
            return !complete;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
