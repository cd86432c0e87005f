using System.Globalization;
using System.Text;
using Engine;
using Engine.Platform;
using Game.Data;
using Game.Hud;
using Game.Services;

namespace Game.Shell;

// Saving the profile, and repairing a loaded one. A write goes to "player_next.dat" first, is flushed to disk and
// then renamed over "player.dat" in one step, and the folder is flushed after the rename, so a crash or power cut
// leaves the old save or the new one, never a torn one. Reading at start-up is GameManagerLoading.cs.
public sealed partial class GameManager
{
    public const string WriteErrorText = "Unable to save game data.\r\nPlease check remaining disk space and write permissions.\r\nClick OK to try again.";
    public const string WriteErrorTitle = "Unable to write save data";
    /// <summary>The write dialog's text when something at one of the save's names is in the way: {0} says what and where.</summary>
    public const string BlockedWriteText = "Unable to save game data.\r\n{0}\r\nClick OK to try again.";
    public const string ReadErrorText = "Unable to read local saved game data.\r\nIf you click OK, your local progress will be reset.";
    public const string ReadErrorTitle = "Save file is corrupted";
    public const string CorruptedMessage = "Looks like the save data is corrupted!";

    /// <summary>Seconds of real time within which a second non-forced save point is deferred.</summary>
    public const float SaveThrottleSeconds = 1f;

    public string PlayerDataKey = SaveFile.FileName;
    public string PlayerDataKeyNext = SaveFile.NextFileName;

    /// <summary>The viewed-item collections bound to every loaded or new profile, in order.</summary>
    public List<ViewedItemsCollection>? TrackedCollections = new();

    /// <summary>Real time of the last write; none yet at start, so the first save point writes at once.</summary>
    private float lastSave = float.NegativeInfinity;

    /// <summary>A save point fell inside the throttle window; it is written when the window ends.</summary>
    private bool savePending;


    public string SaveDataPath => Path.Combine(Application.persistentDataPath, PlayerDataKey);

    public string SaveDataPathNext => Path.Combine(Application.persistentDataPath, PlayerDataKeyNext);

    /// <summary>A non-forced save point is waiting for the throttle window to end.</summary>
    public bool IsSavePending => savePending;

    /// <summary>
    /// The save point. A non-forced one within a second of real time after the last write is deferred to the end
    /// of that second (several such points give one write); a forced one writes at once. Play time is added either way.
    /// </summary>
    public void AutoSave(bool force)
    {
        float now = Time.realtimeSinceStartup;
        if (!force && now - lastSave <= SaveThrottleSeconds)
        {
            if (LocalPlayerProfile != null) savePending = true;
        }
        else
        {
            WriteNow(now);
        }
        UpdateAnalytics();
    }

    private void WriteNow(float now)
    {
        savePending = false;
        lastSave = now;
        SaveToDisk(LocalPlayerProfile);
    }

    private void UpdateDeferredSave()
    {
        if (!savePending) return;
        float now = Time.realtimeSinceStartup;
        if (now - lastSave > SaveThrottleSeconds) WriteNow(now);
    }

    /// <summary>Stamps the version and the integrity hash and writes the profile; nothing for a missing profile.</summary>
    public void SaveToDisk(LocalPlayerProfile<CharacterProfile>? profile)
    {
        if (profile == null) return;
        try
        {
            var bytes = ProfileSaveFormat.WriteUtf8(profile, ProfileVersion);
            WriteThroughNext(bytes);
        }
        catch (Exception e)
        {
            Debug.LogError("Unable to write profile: " + e);
            ReportEvent("SaveToDiskError", "exception", e.ToString());
            var text = e is SaveBlockedException blocked ? string.Format(CultureInfo.InvariantCulture, BlockedWriteText, Engine.UI.RichText.Escape(blocked.Message)) : WriteErrorText;
            ShowBox(text, WriteErrorTitle, cancelButton: false, ok: () => SaveToDisk(profile), cancel: null);
        }
    }

    private void WriteThroughNext(byte[] bytes)
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        var next = SaveDataPathNext;
        ThrowIfKeptInPlace();
        if (Directory.Exists(SaveDataPath))
            throw new SaveBlockedException(SaveDataPath, SaveDataPath + " is a folder, where the save file goes. Move it away");
        // a folder at the temporary name would fail every write: it is kept aside like a damaged file
        if (Directory.Exists(next)) KeepFolderAside(next);
        // whatever else is left at the temporary name goes first: opening a pipe left there for writing would never return
        File.Delete(next);
        using (var stream = new FileStream(next, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        // one rename replaces the old save; there is never a moment without a complete "player.dat"
        File.Move(next, SaveDataPath, overwrite: true);
        FolderFlush.Flush(Application.persistentDataPath);
    }

    /// <summary>Quits after a save point (forced when <paramref name="save"/>).</summary>
    public void Quit(bool save)
    {
        AutoSave(save);
        Application.Quit();
    }

    /// <summary>Start-up loading: the save, and one new character when it has none.</summary>
    public void RestoreSave()
    {
        LoadFromDisk();
        var profile = LocalPlayerProfile;
        if (profile != null && profile.CharacterProfiles.Count == 0)
        {
            ReportEvent("NoCharacterProfile");
            profile.CharacterProfiles.Add(new CharacterProfile());
        }
    }

    public static bool IsSupportedProfileVersion(int version) => ProfileSaveFormat.IsSupportedProfileVersion(version);

    /// <summary>False for a missing profile, an empty hash, an unsupported version or a hash that does not match.</summary>
    public static bool ValidateProfile(LocalPlayerProfile<CharacterProfile>? profile) => ProfileSaveFormat.ValidateProfile(profile);

    /// <summary>Repairs a profile for use: missing records created, options and unhashed values put in range, totals fixed, crash keys set.</summary>
    public LocalPlayerProfile<CharacterProfile> RestoreProfile(LocalPlayerProfile<CharacterProfile> profile)
    {
        EnsureProfileDefaults(profile);
        var repairs = new List<string>();
        SettingsManager.ClampOptions(profile.Settings, repairs);
        if (repairs.Count > 0) Debug.LogWarning("Saved options out of range, put back in range: " + string.Join(", ", repairs));
        ProfileRanges.Repair(profile);
        profile.GlobalStats ??= new AnalyticsGlobalStats();
        if (!(profile.GlobalStats.ReviewRatio > 0f)) profile.GlobalStats.ReviewRatio = AnalyticsGlobalStats.DefaultReviewRatio;
        var stats = profile.GlobalStats;
        var inv = CultureInfo.InvariantCulture;
        try
        {
            var crash = OutsideServices.Crash;
            crash.SetCustomKey("InternalReview", stats.ReviewInternalRatingValue.ToString(inv));
            crash.SetCustomKey("RewardedAds", stats.RewardedAds.ToString(inv));
            crash.SetCustomKey("Revives", stats.Revives.ToString(inv));
            var played = TimeSpan.FromSeconds(Math.Max(Time.realtimeSinceStartup, Math.Max(0f, stats.TotalTimePlayed)));
            crash.SetCustomKey("TotalTimePlayed", string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", played.Days, played.Hours, played.Minutes));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Crash keys were not set: " + e.Message);
        }
        var tracked = TrackedCollections;
        if (profile.HistoryCollections != null && tracked != null)
            for (int i = 0; i < tracked.Count; i++) tracked[i]?.MapTo(profile.HistoryCollections.StoreItemsMap);
        return profile;
    }

    public static void EnsureProfileDefaults(LocalPlayerProfile<CharacterProfile>? profile) => profile?.EnsureDefaults();

    /// <summary>A new profile, repaired like a loaded one.</summary>
    public LocalPlayerProfile<CharacterProfile> ResetProfile() => RestoreProfile(new LocalPlayerProfile<CharacterProfile>());

    /// <summary>
    /// Pause and quit: commit the player's progress (a dead player's death), then a forced save of the profile in
    /// memory, with a player or without one. Before the menu binds the player, the profile in memory may be one that
    /// exists nowhere else yet (recovered from "player_next.dat", reset after a corrupted save, a character just
    /// switched to), so it is written then too; only the death commit needs a player.
    /// </summary>
    private void CommitProgress()
    {
        try
        {
            LevelControllerHooks.CommitPlayerProgress();
        }
        catch (Exception e)
        {
            Debug.LogError("Unable to commit the player's progress: " + e);
        }
        if (LocalPlayerProfile != null) AutoSave(true);
    }

    private static void ShowBox(string text, string title, bool cancelButton, Action ok, Action? cancel)
    {
        var box = UserDialogManager.Instance;
        if (box == null)
        {
            Debug.LogError("No message box for: " + title);
            return;
        }
        box.MsgBoxShow(text, title, cancelButton: cancelButton, okButton: true, duration: 0f, ok: ok, cancel: cancel,
            hideFX: false, popupFX: true);
    }
}
