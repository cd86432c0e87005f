using System.Globalization;
using System.Text;
using Engine;
using Engine.Platform;
using Game.Data;
using Game.Hud;
using Game.Services;

namespace Game.Shell;

/// <summary>What a cloud button asks for.</summary>
public enum SaveGameRequest
{
    Load = 0,
    Save = 1,
}

// Cloud save and restore: the whole profile as one saved game "player_cloud.dat" (the save file's own bytes, its
// version and hash freshly stamped), with the played time, a 512 × 300 cover of the frame and the local date as
// its description. Every request takes a number from SaveGameFrameRequest; Cancel on the fetching box takes one
// too, so any answer whose number is no longer the latest is dropped without a word.
public sealed partial class PlayerServicesController
{
    public const string CloudSaveName = "player_cloud.dat";
    public const int CoverWidth = 512, CoverHeight = 300;

    /// <summary>The local profile as it was before the last restore replaced it, beside the save file.</summary>
    public const string BeforeRestoreFileName = "player_before_restore.dat";

    public const string FetchingText = "Fetching data, please wait...";
    public const string FetchingTitle = "Fetching data";
    public const string SaveTitle = "Save game";
    public const string LoadTitle = "Load game";
    public const string NoClientMessage = "savedGameClient client is null.";
    public const string FetchErrorText = "Unable to fetch saved games";
    public const string OverwriteText = "Are you sure you want to overwrite existing cloud save game?";
    public const string NoSavedGamesText = "No saved games found";
    public const string OpenCallErrorText = "Unable initialize cloud save data";
    public const string OpenErrorText = "Unable to open cloud save data";
    public const string SaveSuccessText = "Save successful";
    public const string SaveErrorText = "Unable to store saved game";
    public const string LoadErrorText = "Unable to restore saved game";
    public const string RestoreQuestionText = "Do you want to restore cloud save from {0}?";
    public const string RestoreStatusText = "Restore status: {0}";
    public const string RestoreSuccessText = "Restore successful";
    public const string CorruptedText = "Looks like save data is corrupted!";
    public const string OlderCopyText = "This cloud save has less played time ({0}) than the save on this computer ({1}).";

    public const string InitErrorEvent = "CloudInitError", FetchErrorEvent = "CloudFetchError", OpenErrorEvent = "CloudOpenError",
        SaveErrorEvent = "CloudSaveError", LoadErrorEvent = "CloudLoadError";

    /// <summary>The number of the latest cloud request; Cancel takes a new one, so nothing outstanding is current.</summary>
    public int SaveGameFrameRequest;

    /// <summary>The entry point of the cloud save and cloud load buttons.</summary>
    public void ShowSaveUI(SaveGameRequest request)
    {
        if (!Authenticated)
        {
            Authenticate(() => ShowSaveUI(request), true);
            return;
        }
        var client = Platform.SavedGames;
        if (client == null)
        {
            GameManager.ReportEvent(InitErrorEvent, "message", NoClientMessage);
            Error(Platform.SavedGamesUnavailableReason);
            return;
        }
        int stamp = Stamp();
        try
        {
            client.FetchAllSavedGames((status, games) =>
            {
                if (stamp != SaveGameFrameRequest) return;
                if (status != SavedGameStatus.Success)
                {
                    // a listing that failed says nothing about what is there: never read it as "no saved games"
                    GameManager.ReportEvent(FetchErrorEvent, "message", status.ToString());
                    Error(FetchErrorText);
                    return;
                }
                bool any = Contains(games, CloudSaveName);
                if (request == SaveGameRequest.Save)
                {
                    if (!any) OpenSavedGame(client, SaveGameRequest.Save);
                    else Box(OverwriteText, SaveTitle, cancel: true, ok: () => OpenSavedGame(client, SaveGameRequest.Save));
                }
                else if (any) OpenSavedGame(client, SaveGameRequest.Load);
                else Box(NoSavedGamesText, LoadTitle, cancel: true, ok: null);
            });
        }
        catch (Exception e)
        {
            GameManager.ReportEvent(FetchErrorEvent, "message", e.Message);
            if (stamp == SaveGameFrameRequest) Error(FetchErrorText);
        }
    }

    public void OpenSavedGame(ISavedGameClient client, SaveGameRequest request)
    {
        int stamp = Stamp();
        try
        {
            client.OpenWithAutomaticConflictResolution(CloudSaveName, (status, game) =>
            {
                if (stamp != SaveGameFrameRequest) return;
                if (status != SavedGameStatus.Success || game == null)
                {
                    GameManager.ReportEvent(OpenErrorEvent, "message", status.ToString());
                    Error(OpenErrorText);
                    return;
                }
                if (request == SaveGameRequest.Save) Save(client, game, stamp);
                else Load(client, game, stamp);
            });
        }
        catch (Exception e)
        {
            GameManager.ReportEvent(OpenErrorEvent, "message", e.Message);
            if (stamp == SaveGameFrameRequest) Error(OpenCallErrorText);
        }
    }

    private void Save(ISavedGameClient client, SavedGameMetadata game, int stamp)
    {
        try
        {
            var gm = GameManager.Instance ?? throw new InvalidOperationException("no game manager");
            gm.AutoSave(false);
        }
        catch (Exception e)
        {
            SaveFailed(e.Message, stamp);
            return;
        }
        // the cover is read once the frame has been drawn
        FrameGrab.Request(frame =>
        {
            if (stamp != SaveGameFrameRequest) return;
            try
            {
                var gm = GameManager.Instance ?? throw new InvalidOperationException("no game manager");
                var profile = gm.LocalPlayerProfile ?? throw new InvalidOperationException("no profile to save");
                // stamped now: the copy carries the version and hash of exactly these bytes, whether or not the
                // save point above wrote the file or waited for its throttle
                var data = ProfileSaveFormat.WriteUtf8(profile);
                var update = new SavedGameUpdate
                {
                    PlayedTime = TimeSpan.FromSeconds(Math.Max(0f, profile.GlobalStats?.TotalTimePlayed ?? 0f)),
                    CoverPng = PngWriter.Encode(Cover(frame)),
                    Description = Clock.LocalNow.ToString(CultureInfo.CurrentCulture),
                };
                client.CommitUpdate(game, update, data, (status, _) =>
                {
                    if (stamp != SaveGameFrameRequest) return;
                    if (status == SavedGameStatus.Success) Box(SaveSuccessText, SaveTitle, cancel: false, ok: null);
                    else
                    {
                        GameManager.ReportEvent(SaveErrorEvent, "message", status.ToString());
                        Error(SaveErrorText);
                    }
                });
            }
            catch (Exception e)
            {
                SaveFailed(e.Message, stamp);
            }
        });
    }

    private void SaveFailed(string message, int stamp)
    {
        GameManager.ReportEvent(SaveErrorEvent, "message", message);
        if (stamp == SaveGameFrameRequest) Error(SaveErrorText);
    }

    /// <summary>The whole frame scaled to the cover's size; a plain dark picture when there is no frame (headless).</summary>
    public static RgbaImage Cover(RgbaImage? frame)
        => frame == null ? RgbaImage.Filled(CoverWidth, CoverHeight, 24, 26, 30) : frame.ScaledTo(CoverWidth, CoverHeight);

    private void Load(ISavedGameClient client, SavedGameMetadata game, int stamp)
    {
        try
        {
            client.ReadBinaryData(game, (status, data) =>
            {
                if (stamp != SaveGameFrameRequest) return;
                if (status != SavedGameStatus.Success || data == null)
                {
                    Error(string.Format(CultureInfo.InvariantCulture, RestoreStatusText, status.ToString()));
                    return;
                }
                Box(RestoreQuestion(game), LoadTitle, cancel: true, ok: () => Restore(data));
            });
        }
        catch (Exception e)
        {
            GameManager.ReportEvent(LoadErrorEvent, "message", e.Message);
            if (stamp == SaveGameFrameRequest) Error(LoadErrorText);
        }
    }

    /// <summary>The restore question; it also says when the cloud copy has less played time than the profile here.</summary>
    public static string RestoreQuestion(SavedGameMetadata game)
    {
        var text = string.Format(CultureInfo.InvariantCulture, RestoreQuestionText, game.Description);
        float local = GameManager.Instance?.LocalPlayerProfile?.GlobalStats?.TotalTimePlayed ?? 0f;
        if (game.TotalTimePlayed.TotalSeconds + 0.5 < local)
            text += "\n" + string.Format(CultureInfo.InvariantCulture, OlderCopyText, Hours(game.TotalTimePlayed), Hours(TimeSpan.FromSeconds(local)));
        return text;
    }

    private static string Hours(TimeSpan t) => string.Format(CultureInfo.InvariantCulture, "{0}h {1:D2}m", (int)t.TotalHours, t.Minutes);

    /// <summary>
    /// OK on the restore question: a copy that parses and passes its checks replaces the profile (the old one kept
    /// aside first), is saved at once, and the scene reloads on its active character. Anything else changes nothing.
    /// </summary>
    public void Restore(byte[] data)
    {
        var gm = GameManager.Instance;
        LocalPlayerProfile<CharacterProfile>? profile = null;
        try
        {
            profile = data.Length == 0 ? null : ProfileSaveFormat.Read(data);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Cloud restore: the copy does not read as a profile: " + e.Message);
        }
        if (gm == null || !GameManager.ValidateProfile(profile))
        {
            Error(CorruptedText);
            return;
        }
        try
        {
            KeepLocalAside(gm);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cloud restore: the local save could not be kept aside, nothing restored: " + e.Message);
            Error(LoadErrorText);
            return;
        }
        profile = gm.RestoreProfile(profile!);
        gm.LocalPlayerProfile = profile;
        gm.AutoSave(true);
        Box(RestoreSuccessText, LoadTitle, cancel: false, ok: null);
        var level = LevelController.Instance;
        if (level == null) return;
        level.GameStatus = GameStatus.Loading;
        level.ChangeCharacter(profile.ActiveCharacter);
    }

    private static void KeepLocalAside(GameManager gm)
    {
        if (!File.Exists(gm.SaveDataPath)) return;
        var aside = Path.Combine(Application.persistentDataPath, BeforeRestoreFileName);
        SafeFile.WriteAtomic(aside, File.ReadAllBytes(gm.SaveDataPath));
        Debug.Log("Cloud restore: the local save was kept as " + BeforeRestoreFileName);
    }

    private static bool Contains(IReadOnlyList<SavedGameMetadata> games, string name)
    {
        for (int i = 0; i < games.Count; i++)
            if (string.Equals(games[i].Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Takes the next request number and shows the fetching box, whose Cancel makes that request stale.</summary>
    private int Stamp()
    {
        int stamp = ++SaveGameFrameRequest;
        var box = UserDialogManager.Instance;
        box?.MsgBoxShow(FetchingText, FetchingTitle, cancelButton: true, okButton: false, cancel: CancelRequest);
        return stamp;
    }

    /// <summary>Cancel on the fetching box: every outstanding answer is dropped.</summary>
    public void CancelRequest() => SaveGameFrameRequest++;

    private static void Box(string text, string title, bool cancel, Action? ok)
    {
        var box = UserDialogManager.Instance;
        if (box == null)
        {
            Debug.LogError("No message box for: " + text);
            return;
        }
        box.MsgBoxShow(text, title, cancelButton: cancel, okButton: true, ok: ok);
    }

    private static void Error(string text)
    {
        var box = UserDialogManager.Instance;
        if (box == null)
        {
            Debug.LogError("No message box for: " + text);
            return;
        }
        box.MsgBoxError(text);
    }
}
