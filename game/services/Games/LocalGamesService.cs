/*
 * Answers the game's sign-in, achievement and saved-game requests from two JSON files and an
 * optional shared folder. Activate comes first, so that a first run has an account for SignIn to
 * find. SignIn works out its result at once but changes IsSignedIn and PlayerName only in the
 * action it posts to the main thread, and the achievement calls check IsSignedIn when called, so
 * they yield nothing until that action has run. Achievements are not cached: each call reads the
 * file again. Each write passes RefuseLinks first and then replaces the file atomically.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Platform;

namespace Game.Services;

/// <summary>
/// The desktop's games service, without network. The account is local: "services/games/local/account.json"
/// ({"signedIn":..,"playerName":..}); start-up creates a signed-in account when none exists, a silent sign-in
/// succeeds only while the account says signed in, and an interactive one signs the account in (unless the
/// stand-in knob "GamesSignInRefused" refuses it). An account file that does not parse counts as signed out and is
/// left as it is by a silent sign-in. Achievements are kept in "services/games/local/achievements.json". Saved
/// games live in the cloud folder (<see cref="LocalCloudFolder"/>): the preference "Cloud.Folder", or the
/// command line's --cloud-dir; with neither there is no saved-game client.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string DefaultPlayerName = "Local Player";
    public const string CloudFolderPrefKey = "Cloud.Folder";

    /// <summary>The --cloud-dir of the command line; it wins over the preference. Set by the executable before the runtime starts.</summary>
    public static string? CommandLineCloudDir;

    public const string NoCloudFolderText =
        "Cloud saves need a cloud folder.\nStart the game with --cloud-dir FOLDER, or set \"" + CloudFolderPrefKey + "\" in the preferences, to a folder on a synced drive, a USB stick or a network share.";

    public static string AccountPath => ServiceFiles.PathOf("games", "local", "account.json");
    public static string AchievementsPath => ServiceFiles.PathOf("games", "local", "achievements.json");

    /// <summary>
    /// Shared with the cloud folder, so one set of knobs steers both the sign-in refusal here and
    /// the failures simulated there.
    /// </summary>
    private readonly StandInKnobs knobs;
    private LocalCloudFolder? cloud;
    /// <summary>
    /// Tells "not looked up yet" from "looked up, no folder", since cloud is null in both cases.
    /// </summary>
    private bool cloudChosen;

    public LocalGamesService() : this(ServiceFiles.ReadKnobs()) { }

    public LocalGamesService(StandInKnobs knobs) => this.knobs = knobs;

    public bool IsActivated { get; private set; }

    public bool IsSignedIn { get; private set; }

    public string PlayerName { get; private set; } = "";

    /// <summary>
    /// Only prepares the account file; IsSignedIn stays false until SignIn has answered. The flag
    /// is set before the file work, so a failed creation is not tried again by a second call. An
    /// existing file is kept whatever it holds.
    /// </summary>
    public void Activate()
    {
        if (IsActivated) return;
        IsActivated = true;
        if (File.Exists(AccountPath)) return;
        try
        {
            ServiceFiles.RefuseLinks(AccountPath);
            SafeFile.WriteAllTextAtomic(AccountPath, WriteAccount(true, DefaultPlayerName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Games service (local): the local account could not be created: " + e.Message);
            return;
        }
        Debug.Log("Games service (local): created the local account (services/games/local/account.json)");
    }

    public void SignIn(bool silent, Action<SignInStatus> answer)
    {
        var (readable, signedIn, name) = ReadAccount();
        SignInStatus status;
        // The order of the cases matters: an account already signed in succeeds even for an
        // interactive call with the refusal knob set, and a silent call leaves before anything is
        // written. Only an interactive call on a signed-out account reaches the knob and the
        // write, which keeps a name already stored in the file.
        if (signedIn) status = SignInStatus.Success;
        else if (silent) status = SignInStatus.NotSignedIn;
        else if (knobs.GetBool("GamesSignInRefused", false)) status = SignInStatus.Canceled;
        else
        {
            // the desktop's interactive sign-in: the local account signs in
            if (name.Length == 0) name = DefaultPlayerName;
            try
            {
                ServiceFiles.RefuseLinks(AccountPath);
                SafeFile.WriteAllTextAtomic(AccountPath, WriteAccount(true, name));
                status = SignInStatus.Success;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Games service (local): the account could not be written: " + e.Message);
                status = SignInStatus.InternalError;
            }
            if (!readable) Debug.LogWarning("Games service (local): the unreadable account file was replaced by a signed-in one");
        }
        // The state changes just before the answer, so the callback already sees the new values.
        // Any status but Success also clears an earlier sign-in and its name.
        MainThread.Post(() =>
        {
            IsSignedIn = status == SignInStatus.Success;
            PlayerName = IsSignedIn ? name : "";
            answer(status);
        });
    }

    public void LoadAchievements(Action<IReadOnlyList<GameAchievement>> answer)
    {
        // The sign-in check and the file read happen now, not when the answer runs, so progress
        // reported in between is missing from this list.
        var list = IsSignedIn ? ReadAchievements() : new List<GameAchievement>();
        MainThread.Post(() => answer(list));
    }

    public void ReportProgress(string id, double percent, Action<bool> answer)
    {
        bool taken = false;
        // NaN and infinity are turned away here because the JSON writer throws an
        // ArgumentException on them, which the catch below does not handle. A rejected report
        // writes nothing and answers false.
        if (IsSignedIn && !string.IsNullOrEmpty(id) && double.IsFinite(percent))
        {
            var list = ReadAchievements();
            var a = Find(list, id);
            if (a == null)
            {
                a = new GameAchievement { Id = id };
                list.Add(a);
            }
            // Completion is final: a later report leaves percent and time as they are, yet the
            // file is still written and the answer is still true.
            if (!a.Completed)
            {
                // Progress never falls and stays within 0 to 100: with 40 stored, a report of 25
                // keeps 40, and one of 130 gives 100 and completes the achievement below.
                a.Percent = Math.Clamp(Math.Max(a.Percent, percent), 0, 100);
                if (a.Percent >= 100)
                {
                    a.Completed = true;
                    a.UnlockedUtc = Clock.UtcNow;
                }
            }
            try
            {
                ServiceFiles.RefuseLinks(AchievementsPath);
                SafeFile.WriteAllTextAtomic(AchievementsPath, WriteAchievements(list));
                // Reached only once the write has returned, so a failed write answers false.
                taken = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Games service (local): achievements could not be written: " + e.Message);
            }
        }
        MainThread.Post(() => answer(taken));
    }

    public ISavedGameClient? SavedGames
    {
        get
        {
            // The folder is chosen on the first read and kept for this instance; a later change to
            // the preference or command line has no effect on it.
            if (!cloudChosen)
            {
                cloudChosen = true;
                var dir = CloudFolder();
                cloud = dir.Length == 0 ? null : new LocalCloudFolder(dir, DeviceName(), knobs);
            }
            return cloud;
        }
    }

    /// <summary>
    /// Reading this also makes the folder choice, as it goes through SavedGames.
    /// </summary>
    public string SavedGamesUnavailableReason => SavedGames == null ? NoCloudFolderText : "";

    /// <summary>The cloud folder the command line or the preference names; empty for none.</summary>
    public static string CloudFolder()
    {
        // A blank command-line value counts as absent and falls back to the preference; a blank
        // preference trims to empty, which means no client.
        var dir = string.IsNullOrWhiteSpace(CommandLineCloudDir) ? Prefs.GetString(CloudFolderPrefKey, "") : CommandLineCloudDir!;
        return dir.Trim();
    }

    /// <summary>This data folder's name among the devices sharing a cloud folder: a digest of its path.</summary>
    public static string DeviceName()
    {
        var bytes = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(Application.persistentDataPath)));
        // Six bytes give 12 hex digits, so the name has 13 characters, all allowed in a saved
        // game's file name. It stays the same between runs while the data path does, and it forms
        // the suffix of conflict copies.
        return "d" + Convert.ToHexString(bytes, 0, 6).ToLowerInvariant();
    }

    /// <summary>
    /// Ids are compared exactly, case included; the first match wins if the file holds duplicates.
    /// </summary>
    private static GameAchievement? Find(List<GameAchievement> list, string id)
    {
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Id, id, StringComparison.Ordinal)) return list[i];
        return null;
    }

    /// <summary>The recorded achievements; none for a missing file, and a damaged one is reported and read as none.</summary>
    public static List<GameAchievement> ReadAchievements()
    {
        var list = new List<GameAchievement>();
        if (!SafeFile.TryReadAllText(AchievementsPath, out var text)) return list;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var e in doc.RootElement.GetProperty("achievements").EnumerateArray())
            {
                // Only the id is required: an entry without one throws and ends the read. A
                // missing percent reads as 0, and anything but a JSON true reads as not completed.
                var a = new GameAchievement
                {
                    Id = e.GetProperty("id").GetString() ?? "",
                    Percent = e.TryGetProperty("percent", out var p) ? p.GetDouble() : 0,
                    Completed = e.TryGetProperty("completed", out var c) && c.ValueKind == JsonValueKind.True,
                };
                // A missing or unparsable time leaves UnlockedUtc null and keeps the entry.
                if (e.TryGetProperty("unlockedUtc", out var u) && u.ValueKind == JsonValueKind.String
                    && DateTime.TryParse(u.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
                    a.UnlockedUtc = when;
                if (a.Id.Length > 0) list.Add(a);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning("Games service (local): the achievements file is damaged and reads as empty: " + e.Message);
            // Drops the entries read before the damage too, so the result is the whole file or
            // nothing.
            list.Clear();
        }
        return list;
    }

    private static string WriteAchievements(List<GameAchievement> list)
    {
        using var ms = new MemoryStream();
        // The writer's own block must end before ToArray, because disposing it flushes the last
        // bytes into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("achievements");
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                w.WriteStartObject();
                w.WriteString("id", a.Id);
                w.WriteNumber("percent", a.Percent);
                w.WriteBoolean("completed", a.Completed);
                // The Z is appended literally without converting, so the time must already be UTC.
                // Fractions of a second are dropped, so a reloaded time may be slightly earlier.
                if (a.UnlockedUtc is { } t) w.WriteString("unlockedUtc", t.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The readable flag is false only for text that is not JSON; no text at all gives a readable,
    /// signed-out account. SignIn uses it just to warn that a damaged file was replaced.
    /// </summary>
    private static (bool readable, bool signedIn, string name) ReadAccount()
    {
        if (!SafeFile.TryReadAllText(AccountPath, out var text)) return (true, false, "");
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            bool signedIn = root.TryGetProperty("signedIn", out var s) && s.ValueKind == JsonValueKind.True;
            string name = root.TryGetProperty("playerName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            return (true, signedIn, name);
        }
        catch (JsonException)
        {
            return (false, false, "");
        }
    }

    /// <summary>
    /// The keys and the boolean type must match ReadAccount, which takes only a JSON true as signed
    /// in.
    /// </summary>
    private static string WriteAccount(bool signedIn, string name)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("signedIn", signedIn);
            w.WriteString("playerName", name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
