using System.Globalization;
using Engine;
using Engine.Platform;
using Game.Data;

namespace Game.Shell;

// Reading the profile at start-up. "player.dat" is the save; "player_next.dat" exists only when a write was cut
// off before its rename, and is used only when "player.dat" cannot be. No file that holds data is ever lost to a
// load or a reset: one that cannot be used is kept under a stamped name, and anything that is not a file with data
// (a folder, a pipe, a device) is left where it is.
public sealed partial class GameManager
{
    /// <summary>The largest save file read, and the largest a loaded profile may take once written back.</summary>
    public long MaxSaveFileBytes = SaveFileRead.MaxBytes;

    /// <summary>
    /// Reads, validates and installs the saved profile, or a fresh one when there is no save. A damaged save with a
    /// good "player_next.dat" beside it is recovered from that file; when neither can be used the corrupted-save
    /// dialog opens and nothing is installed until the player chooses. A leftover "player_next.dat" beside a good
    /// save that fails on its own is kept aside; a torn one is left for the next write to replace.
    /// </summary>
    public void LoadFromDisk()
    {
        var main = SaveFileRead.From(SaveDataPath, MaxSaveFileBytes);
        var next = SaveFileRead.From(SaveDataPathNext, MaxSaveFileBytes);
        // a good next file beside a good save is a write stopped between its flush and its rename: the newer one wins
        if (main.Outcome == SaveReadOutcome.Good && next.Outcome == SaveReadOutcome.Good && IsNewer(next, main) && TryInstall(ref next))
        {
            FinishInterruptedWrite();
            return;
        }
        if (main.Outcome == SaveReadOutcome.Good)
        {
            if (TryInstall(ref main))
            {
                KeepLeftoverNext(next);
                return;
            }
        }

        if (next.Outcome == SaveReadOutcome.Good && TryInstall(ref next))
        {
            PutRecoveredInPlace(main);
            return;
        }

        if (main.Outcome == SaveReadOutcome.Missing && next.Outcome is SaveReadOutcome.Missing or SaveReadOutcome.Torn)
        {
            if (next.Outcome == SaveReadOutcome.Torn) Debug.LogWarning("Ignoring an unfinished " + PlayerDataKeyNext + ": " + next.Problem);
            LocalPlayerProfile = ResetProfile();
            return;
        }

        // no save can be used: the player chooses between a fresh start (the files kept aside) and quitting
        var problem = Describe(main, next);
        Debug.LogError("Unable to load profile: " + problem);
        ReportEvent("LoadFromDiskError", "exception", problem);
        ShowBox(ReadErrorText, ReadErrorTitle, cancelButton: true, ok: () => ResetCorruptedSave(main, next), cancel: () => Instance?.Quit(false));
    }

    /// <summary>Repairs and installs a profile read; a repair that throws turns <paramref name="read"/> into a failed file instead.</summary>
    private bool TryInstall(ref SaveFileRead read)
    {
        try
        {
            LocalPlayerProfile = RestoreProfile(read.Profile!);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            read = SaveFileRead.Failed(read.Path, "the profile could not be repaired: " + e);
            return false;
        }
    }

    private string Describe(SaveFileRead main, SaveFileRead next)
    {
        var parts = new List<string>();
        if (main.Outcome != SaveReadOutcome.Missing) parts.Add(PlayerDataKey + ": " + main.Problem);
        if (next.Outcome != SaveReadOutcome.Missing) parts.Add(PlayerDataKeyNext + ": " + next.Problem);
        return string.Join("; ", parts);
    }

    /// <summary>A good save was loaded; a leftover temporary file that holds a failing save is kept, other leftovers wait for the next write.</summary>
    private void KeepLeftoverNext(SaveFileRead next)
    {
        switch (next.Outcome)
        {
            case SaveReadOutcome.Good:
                KeepAside(next, "a leftover " + PlayerDataKeyNext + " older than " + PlayerDataKey);
                break;
            case SaveReadOutcome.Failed or SaveReadOutcome.Oversized:
                KeepAside(next, "a leftover " + PlayerDataKeyNext + " that cannot be used (" + next.Problem + ")");
                break;
            case SaveReadOutcome.Unreadable:
                if (!KeepAside(next, "a leftover " + PlayerDataKeyNext + " that cannot be read (" + next.Problem + ")")) keptInPlace = next.Path;
                break;
            case SaveReadOutcome.Torn:
                Debug.LogWarning("Ignoring an unfinished " + PlayerDataKeyNext + ": " + next.Problem);
                break;
            case SaveReadOutcome.NotAFile:
                // a pipe or an empty file is replaced by the next write; a folder stops every write until it is removed
                Debug.LogWarning("Ignoring " + PlayerDataKeyNext + ": " + next.Problem);
                break;
        }
    }

    /// <summary>
    /// True when <paramref name="next"/> holds a later save than <paramref name="main"/>: more time played, or
    /// written after it.
    /// </summary>
    private static bool IsNewer(SaveFileRead next, SaveFileRead main)
    {
        float nextPlayed = next.Profile!.GlobalStats?.TotalTimePlayed ?? 0f, mainPlayed = main.Profile!.GlobalStats?.TotalTimePlayed ?? 0f;
        if (nextPlayed > mainPlayed) return true;
        try
        {
            return File.GetLastWriteTimeUtc(next.Path) > File.GetLastWriteTimeUtc(main.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The newer "player_next.dat" was loaded: the rename its write did not reach is done now.</summary>
    private void FinishInterruptedWrite()
    {
        try
        {
            File.Move(SaveDataPathNext, SaveDataPath, overwrite: true);
            FolderFlush.Flush(Application.persistentDataPath);
            Debug.LogWarning("Loaded " + PlayerDataKeyNext + ", a save newer than " + PlayerDataKey + " whose write was stopped before its rename; it is now " + PlayerDataKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Loaded the newer " + PlayerDataKeyNext + "; it could not take the name " + PlayerDataKey + " yet: " + e.Message);
        }
    }

    /// <summary>The profile came from "player_next.dat": the damaged save goes aside and the recovered file takes its name.</summary>
    private void PutRecoveredInPlace(SaveFileRead main)
    {
        try
        {
            if (main.HoldsData) File.Move(SaveDataPath, CorruptCopyPath(SaveDataPath), overwrite: false);
            // a folder at the save's name stays; the recovered profile is written once it is gone
            if (!Directory.Exists(SaveDataPath)) File.Move(SaveDataPathNext, SaveDataPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The recovered save could not be put in place yet: " + e.Message);
        }
        Debug.LogWarning("Recovered the profile from " + PlayerDataKeyNext + "; " + PlayerDataKey
                         + (main.Outcome == SaveReadOutcome.Missing ? " was missing" : " was damaged (" + main.Problem + ")"));
    }

    /// <summary>The corrupted-save dialog's OK: every file that holds data is kept under another name, then the game starts afresh.</summary>
    private void ResetCorruptedSave(SaveFileRead main, SaveFileRead next)
    {
        if (main.HoldsData)
        {
            if (!KeepAside(main, main.Outcome == SaveReadOutcome.Unreadable ? "the save that cannot be read" : "the damaged save")) keptInPlace = main.Path;
        }
        else if (main.Outcome == SaveReadOutcome.NotAFile) Debug.LogWarning("Left " + PlayerDataKey + " where it is: " + main.Problem);
        // a torn temporary file never held a whole save; the next write replaces it
        if (next.Outcome is SaveReadOutcome.Failed or SaveReadOutcome.Oversized or SaveReadOutcome.Unreadable)
        {
            if (!KeepAside(next, "the damaged " + PlayerDataKeyNext) && next.Outcome == SaveReadOutcome.Unreadable) keptInPlace = next.Path;
        }
        else if (next.Outcome == SaveReadOutcome.NotAFile) Debug.LogWarning("Left " + PlayerDataKeyNext + " where it is: " + next.Problem);
        LocalPlayerProfile = ResetProfile();
    }

    /// <summary>
    /// A file that could not be read nor moved aside: no write replaces or deletes it while it is there (the save
    /// dialog names it); null when there is none.
    /// </summary>
    private string? keptInPlace;

    /// <summary>Renames the file under a stamped name (a rename needs no read); false when it stays where it is.</summary>
    private bool KeepAside(SaveFileRead read, string what)
    {
        try
        {
            var kept = CorruptCopyPath(read.Path);
            File.Move(read.Path, kept, overwrite: false);
            Debug.Log("Kept " + what + " as " + Path.GetFileName(kept));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // it stays where it is; a file that was read may be replaced by the next write, one that was not is not
            Debug.LogError("Unable to keep " + what + " aside: " + e.Message);
            return false;
        }
    }

    /// <summary>Refuses a write while a file no one could read or move is at one of the save's names.</summary>
    private void ThrowIfKeptInPlace()
    {
        var path = keptInPlace;
        if (path == null) return;
        if (!File.Exists(path))
        {
            keptInPlace = null;
            return;
        }
        throw new SaveBlockedException(path, path + " holds a save that could not be read or moved aside, so it is not written over. Make it readable or move it away");
    }

    /// <summary>A folder at the temporary name is renamed under a stamped name, contents and all.</summary>
    private void KeepFolderAside(string path)
    {
        var kept = CorruptCopyPath(path);
        try
        {
            Directory.Move(path, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveBlockedException(path, path + " is a folder that could not be moved aside (" + e.Message + "). Move it away");
        }
        Debug.LogWarning("Kept a folder found at " + PlayerDataKeyNext + " as " + Path.GetFileName(kept));
    }

    /// <summary>The name a damaged file is kept under: its own name, ".corrupt-" and the time (a number added when taken).</summary>
    private static string CorruptCopyPath(string path)
    {
        var stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var basePath = path + ".corrupt-" + stamp;
        var p = basePath;
        for (int i = 1; File.Exists(p) || Directory.Exists(p); i++) p = basePath + "-" + i.ToString(CultureInfo.InvariantCulture);
        return p;
    }
}
