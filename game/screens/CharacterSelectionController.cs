using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The character list of the main menu: the active character's name, difficulty, survived and played times, previous
/// and next (with two or more characters), New and Delete, and the game's version. It shows its window while the menu's
/// default layout is up. Every switch ends in a scene reload for the chosen character
/// (<see cref="LevelController.ChangeCharacter"/>). Keys: Left and Right switch, N makes a new character, Delete
/// deletes (after asking).
/// </summary>
public sealed class CharacterSelectionController : ScriptBehaviour
{
    public const string DurationFormat = "Days {2:N0}, hours {0:D2}, minutes {1:D2}";
    public const string VersionSuffix = " (Early access)";
    public const string DeleteText = "Are you sure you want to DELETE this character? This action cannot be undone.";
    public const string DeleteTitle = "Delete character";

    public Label? CharacterText;
    public Label? GameModeText;
    public Label? VersionInfoText;
    public GameObject? CharacterSelectionButtonNext;
    public GameObject? CharacterSelectionButtonPrev;
    /// <summary>The window shown while <see cref="DefaultLayout"/> (the menu's default layout) is.</summary>
    public GameObject? Window;
    public GameObject? DefaultLayout;
    /// <summary>A window over the menu that takes the keys while open (the credits).</summary>
    public ModalWindow? CoveringWindow;

    [NotAuthored] public bool IsDirty = true;

    private bool _dialogWasOpen;

    private static LocalPlayerProfile<CharacterProfile>? Local => GameManager.Instance?.LocalPlayerProfile;

    protected override void Awake()
    {
        if (VersionInfoText != null) VersionInfoText.text = VersionText(Application.version);
    }

    /// <summary>"v. " and the version with the early-access mark.</summary>
    public static string VersionText(string version) => "v. " + version + VersionSuffix;

    /// <summary>
    /// A duration as the list shows it: its hours and minutes parts and its whole days, plus <paramref name="extraDays"/>
    /// (the survived time counts its first day as day 1). Negative and not-finite durations count as none.
    /// </summary>
    public static string FormatDuration(double minutes, int extraDays = 0)
    {
        if (!double.IsFinite(minutes) || minutes < 0) minutes = 0;
        long whole = (long)Math.Min(Math.Floor(minutes), long.MaxValue / 2);
        long days = whole / 1440;
        int hours = (int)(whole / 60 % 24), mins = (int)(whole % 60);
        return string.Format(CultureInfo.InvariantCulture, DurationFormat, hours, mins, days + extraDays);
    }

    /// <summary>The time survived: since the last death, or the whole world's time after a permanent death.</summary>
    public static string Survived(CharacterProfile p)
    {
        var w = p.WorldState ?? new Game.World.WorldState();
        double minutes = p.IsPermanentDeath ? w.TotalTimeInMinutes : w.TotalTimeInMinutes - w.DeathTime;
        return FormatDuration(minutes, 1);
    }

    public static string Played(CharacterProfile p) => FormatDuration(p.PlayerStats.TimePlayed / 60.0);

    /// <summary>The three lines under the name: the difficulty, the time survived and the time played.</summary>
    public static string GameMode(CharacterProfile p, string difficulty)
        => "Difficulty: " + difficulty + "\nSurvived: " + Survived(p) + "\nPlayed: " + Played(p);

    protected override void LateUpdate()
    {
        bool shown = DefaultLayout == null || DefaultLayout.activeInHierarchy;
        if (Window != null && Window.activeSelf != shown)
        {
            Window.SetActive(shown);
            if (shown) IsDirty = true;
        }
        if (!shown) return;
        HandleKeys();
        if (IsDirty) Redraw();
    }

    private void Redraw()
    {
        var level = LevelController.Instance;
        var local = Local;
        var profile = local?.ActiveProfile;
        if (level == null || level.Player == null || local == null || profile == null) return;
        bool several = local.CharacterProfiles.Count >= 2;
        if (CharacterSelectionButtonNext != null && CharacterSelectionButtonNext.activeSelf != several) CharacterSelectionButtonNext.SetActive(several);
        if (CharacterSelectionButtonPrev != null && CharacterSelectionButtonPrev.activeSelf != several) CharacterSelectionButtonPrev.SetActive(several);
        // the name is the player's own typing: shown literally
        if (CharacterText != null) CharacterText.text = string.IsNullOrEmpty(profile.Name) ? "" : RichText.Escape(profile.Name);
        if (GameModeText != null) GameModeText.text = GameMode(profile, level.Difficulty != null ? level.Difficulty.name : "");
        IsDirty = false;
    }

    // nothing while a message box or the covering window is up, nor on the frame the box closes
    private void HandleKeys()
    {
        var box = UserDialogManager.Instance;
        bool open = box != null && box.IsOpen;
        bool was = _dialogWasOpen;
        _dialogWasOpen = open;
        if (open || was || (CoveringWindow != null && CoveringWindow.isOn)) return;
        if (Input.GetKeyDown(Key.LeftArrow)) SetCharacter(-1);
        else if (Input.GetKeyDown(Key.RightArrow)) SetCharacter(+1);
        else if (Input.GetKeyDown(Key.N)) NewCharacter();
        else if (Input.GetKeyDown(Key.Delete)) DeleteCharacter();
    }

    private static bool InMenu(out LevelController level, out LocalPlayerProfile<CharacterProfile> local)
    {
        level = LevelController.Instance!;
        local = Local!;
        return level != null && local != null && level.GameStatus == GameStatus.Menu;
    }

    /// <summary>Switches to the character <paramref name="step"/> places on in the list, wrapping round (two or more characters).</summary>
    public void SetCharacter(int step)
    {
        if (!InMenu(out var level, out var local)) return;
        int count = local.CharacterProfiles.Count;
        if (count < 2) return;
        int active = Math.Clamp(local.ActiveCharacter, 0, count - 1);
        int index = Math.Clamp(((step + active + count) % count + count) % count, 0, count - 1);
        level.GameStatus = GameStatus.Loading;
        IsDirty = true;
        level.ChangeCharacter(index);
    }

    /// <summary>Appends a new character and switches to it; it goes through the creation screen.</summary>
    public void NewCharacter()
    {
        if (!InMenu(out var level, out var local)) return;
        local.CharacterProfiles.Add(new CharacterProfile());
        level.GameStatus = GameStatus.Loading;
        level.ChangeCharacter(local.CharacterProfiles.Count - 1);
    }

    /// <summary>Asks, then deletes the active character (see <see cref="DeleteActive"/>).</summary>
    public void DeleteCharacter()
    {
        if (!InMenu(out _, out _)) return;
        var box = UserDialogManager.Instance;
        if (box == null)
        {
            Debug.LogWarning("Character list: no message box to ask before deleting; nothing deleted");
            return;
        }
        box.MsgBoxShow(DeleteText, DeleteTitle, cancelButton: true, ok: () =>
        {
            if (!InMenu(out var level, out var local)) return;
            int index = DeleteActive(local);
            GameManager.Instance?.AutoSave(true);
            level.GameStatus = GameStatus.Loading;
            IsDirty = true;
            level.ChangeCharacter(index);
        });
    }

    /// <summary>
    /// Removes the active character and returns the one to go to: its neighbour (the next one, or the one before when
    /// it was the last), or a fresh character when it was the only one. The active index is set to it, so a save made
    /// now already names it.
    /// </summary>
    public static int DeleteActive(LocalPlayerProfile<CharacterProfile> local)
    {
        var list = local.CharacterProfiles;
        int old = list.Count == 0 ? 0 : Math.Clamp(local.ActiveCharacter, 0, list.Count - 1);
        if (list.Count > 0) list.RemoveAt(old);
        int index;
        if (list.Count == 0)
        {
            list.Add(new CharacterProfile());
            index = 0;
        }
        else index = Math.Clamp(old, 0, list.Count - 1);
        local.ActiveCharacter = index;
        return index;
    }
}
