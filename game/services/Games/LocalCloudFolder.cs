using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Platform;

namespace Game.Services;

/// <summary>
/// Saved games in a folder shared by devices (a synced drive, a USB stick, a network share). A game "NAME" is three
/// files: NAME (the data), NAME.json (description, played seconds, modification time, revision, device) and
/// NAME.png (the cover), each written through a temporary file and a rename, the metadata last. A commit made on a
/// copy that another device has replaced since it was opened does not overwrite it: it lands beside it as
/// "NAME.DEVICE" (with its .json and .png), a conflict; the next open keeps whichever version has the longest played
/// time as NAME and removes the others. Answers come on the frame thread at the next drain. Stand-in knobs make a
/// call fail: "CloudFetchFails", "CloudOpenFails", "CloudCommitFails", "CloudReadFails".
/// </summary>
public sealed class LocalCloudFolder : ISavedGameClient
{
    private readonly string folder;
    private readonly string device;
    private readonly StandInKnobs knobs;

    public LocalCloudFolder(string folder, string device, StandInKnobs knobs)
    {
        this.folder = Path.GetFullPath(folder);
        this.device = device;
        this.knobs = knobs;
    }

    public string Folder => folder;

    public void FetchAllSavedGames(Action<SavedGameStatus, IReadOnlyList<SavedGameMetadata>> answer)
    {
        var list = new List<SavedGameMetadata>();
        var status = SavedGameStatus.Success;
        if (knobs.GetBool("CloudFetchFails", false) || !Directory.Exists(folder)) status = SavedGameStatus.InternalError;
        else
        {
            var metas = Directory.GetFiles(folder, "*.json");
            Array.Sort(metas, StringComparer.Ordinal);
            foreach (var path in metas)
            {
                var m = ReadMeta(path);
                // conflict copies are versions of a game, not games of their own
                if (m != null && string.Equals(Path.GetFileName(path), m.Name + ".json", StringComparison.Ordinal)) list.Add(m);
            }
        }
        MainThread.Post(() => answer(status, list));
    }

    public void OpenWithAutomaticConflictResolution(string name, Action<SavedGameStatus, SavedGameMetadata?> answer)
    {
        CheckName(name);
        SavedGameMetadata? opened = null;
        var status = SavedGameStatus.Success;
        if (knobs.GetBool("CloudOpenFails", false) || !Directory.Exists(folder)) status = SavedGameStatus.InternalError;
        else opened = Resolve(name);
        MainThread.Post(() => answer(status, opened));
    }

    public void CommitUpdate(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> answer)
    {
        CheckName(game.Name);
        SavedGameMetadata? written = null;
        var status = SavedGameStatus.Success;
        if (knobs.GetBool("CloudCommitFails", false)) status = SavedGameStatus.InternalError;
        else
        {
            var current = ReadMeta(MetaPath(game.Name));
            long currentRevision = current?.Revision ?? 0;
            bool conflict = currentRevision != game.Revision;
            var baseName = conflict ? game.Name + "." + device : game.Name;
            written = new SavedGameMetadata
            {
                Name = game.Name,
                Description = update.Description,
                TotalTimePlayed = update.PlayedTime,
                LastModifiedUtc = Clock.UtcNow,
                Revision = conflict ? game.Revision : currentRevision + 1,
            };
            try
            {
                var cover = Path.Combine(folder, baseName + ".png");
                if (update.CoverPng != null) SafeFile.WriteAtomic(cover, update.CoverPng);
                else File.Delete(cover);
                SafeFile.WriteAtomic(Path.Combine(folder, baseName), data);
                SafeFile.WriteAtomic(Path.Combine(folder, baseName + ".json"), WriteMeta(written));
                if (conflict) Debug.Log($"Cloud folder: {game.Name} was replaced elsewhere since it was opened; this copy waits beside it as {baseName}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Cloud folder: the commit failed: " + e.Message);
                status = SavedGameStatus.InternalError;
                written = null;
            }
        }
        MainThread.Post(() => answer(status, written));
    }

    public void ReadBinaryData(SavedGameMetadata game, Action<SavedGameStatus, byte[]?> answer)
    {
        CheckName(game.Name);
        byte[]? data = null;
        var status = SavedGameStatus.Success;
        if (knobs.GetBool("CloudReadFails", false)) status = SavedGameStatus.InternalError;
        else
        {
            try
            {
                data = File.ReadAllBytes(Path.Combine(folder, game.Name));
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                data = Array.Empty<byte>();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Cloud folder: the read failed: " + e.Message);
                status = SavedGameStatus.InternalError;
            }
        }
        MainThread.Post(() => answer(status, data));
    }

    /// <summary>
    /// The version of <paramref name="name"/> with the longest played time, made the game's own copy; the other
    /// versions are removed. An absent game opens empty at revision 0.
    /// </summary>
    private SavedGameMetadata Resolve(string name)
    {
        var best = ReadMeta(MetaPath(name));
        string bestBase = name;
        long topRevision = best?.Revision ?? 0;
        var copies = Directory.GetFiles(folder, name + ".*.json");
        Array.Sort(copies, StringComparer.Ordinal);
        foreach (var path in copies)
        {
            var m = ReadMeta(path);
            if (m == null) continue;
            topRevision = Math.Max(topRevision, m.Revision);
            if (best == null || m.TotalTimePlayed > best.TotalTimePlayed)
            {
                best = m;
                bestBase = Path.GetFileName(path)[..^".json".Length];
            }
        }
        if (best == null) return new SavedGameMetadata { Name = name };
        if (!string.Equals(bestBase, name, StringComparison.Ordinal))
        {
            // the conflict copy wins: it becomes the game, at a revision above every version seen
            best.Revision = topRevision + 1;
            var png = Path.Combine(folder, bestBase + ".png");
            if (File.Exists(png)) SafeFile.WriteAtomic(Path.Combine(folder, name + ".png"), File.ReadAllBytes(png));
            SafeFile.WriteAtomic(Path.Combine(folder, name), File.ReadAllBytes(Path.Combine(folder, bestBase)));
            SafeFile.WriteAtomic(MetaPath(name), WriteMeta(best));
            Debug.Log($"Cloud folder: {bestBase} has the longest played time and becomes {name}");
        }
        foreach (var path in copies)
        {
            var copyBase = Path.GetFileName(path)[..^".json".Length];
            File.Delete(path);
            File.Delete(Path.Combine(folder, copyBase));
            File.Delete(Path.Combine(folder, copyBase + ".png"));
        }
        return best;
    }

    private string MetaPath(string name) => Path.Combine(folder, name + ".json");

    /// <summary>A game's name is a plain file name: letters, digits, '_', '-' and inner dots.</summary>
    private static void CheckName(string name)
    {
        bool ok = name.Length is > 0 and <= 64 && name[0] != '.' && name[^1] != '.';
        for (int i = 0; ok && i < name.Length; i++)
            ok = char.IsAsciiLetterOrDigit(name[i]) || name[i] is '_' or '-' or '.';
        if (!ok || name.Contains("..", StringComparison.Ordinal)) throw new ArgumentException("Not a saved game's name: '" + name + "'");
    }

    private static SavedGameMetadata? ReadMeta(string path)
    {
        if (!SafeFile.TryReadAllText(path, out var text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            return new SavedGameMetadata
            {
                Name = r.GetProperty("name").GetString() ?? "",
                Description = r.GetProperty("description").GetString() ?? "",
                TotalTimePlayed = TimeSpan.FromSeconds(Math.Max(0, r.GetProperty("playedSeconds").GetDouble())),
                LastModifiedUtc = DateTime.Parse(r.GetProperty("modifiedUtc").GetString()!, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                Revision = r.GetProperty("revision").GetInt64(),
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentNullException)
        {
            Debug.LogWarning("Cloud folder: ignoring the unreadable metadata " + path + ": " + e.Message);
            return null;
        }
    }

    private byte[] WriteMeta(SavedGameMetadata m)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", m.Name);
            w.WriteString("description", m.Description);
            w.WriteNumber("playedSeconds", m.TotalTimePlayed.TotalSeconds);
            w.WriteString("modifiedUtc", m.LastModifiedUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteNumber("revision", m.Revision);
            w.WriteString("device", device);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
