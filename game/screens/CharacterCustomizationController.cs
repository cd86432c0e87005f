using System.Globalization;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The new-character screen of the main menu: the name, the body, the hair style and the difficulty of the active
/// character, which the level has spawned as its player, with Create and Cancel. The choices change that character and
/// its profile at once; Create and Cancel end in a scene reload through <see cref="LevelController.ChangeCharacter"/>.
/// Keys: the name field takes the typing (Enter in it creates); outside it Enter presses Create and Esc cancels.
/// </summary>
public sealed class CharacterCustomizationController : ActiveSceneSingleton<CharacterCustomizationController>
{
    /// <summary>The revision of the customisation rules, written into every created character.</summary>
    public static int CharacterCustomizationRevision = 1;

    public const string DefaultNameFormat = "Player {0}";
    /// <summary>The most characters a name holds (the field stops there; a longer name set another way is cut).</summary>
    public const int MaxNameLength = 24;
    public const string BodyLabelFormat = "Body {0}";
    public const string StyleLabelFormat = "Style {0}";
    public const string NoStyleLabel = "?";
    /// <summary>The difficulty whose death is for good: choosing it asks first.</summary>
    public const int PermanentDeathDifficulty = 2;
    public const string PermanentDeathText =
        "WARNING: This character's death will be permanent and you will not be able to resurrect him.\n\nRecommended for experienced players only.\n\nDo you want to enable this option?";
    public const string NameRequiredText = "Please name your character";
    public const string NameRequiredTitle = "Name is required";

    public InputField? CharacterName;
    public Label? GenderLabel;
    public Label? HairLabel;
    /// <summary>"Skin {n}" of the preview's skin (the menu state switches skins).</summary>
    public Label? SkinLabel;
    public GameObject? CancelButton;
    public GameObject? CreateButton;
    /// <summary>The difficulty description.</summary>
    public Label? DescriptionContainer;
    /// <summary>The keys' hint; Esc is named only while Cancel is offered.</summary>
    public Label? KeysHint;

    public const string KeysHintText = "Type a name   Enter: create";
    public const string KeysHintCancelText = KeysHintText + "   Esc: cancel";
    /// <summary>The difficulty toggles' group; each toggle carries a <see cref="UIExtraData"/> whose IntData is its difficulty index.</summary>
    public ToggleGroup? DifficultyGroup;

    /// <summary>The hair styles of the player's models, each once, in the order first seen.</summary>
    [NotAuthored] public readonly List<HairStyle> HairStyles = new();
    [NotAuthored] public bool IsDirty = true;

    private CharacterControl? _shownFor;
    private int _shownSkin = int.MinValue;
    private bool _askingPermanentDeath, _dialogWasOpen;
    private readonly List<Toggle> _toggles = new();

    private static LevelController? Level => LevelController.Instance;
    private static LocalPlayerProfile<CharacterProfile>? Local => GameManager.Instance?.LocalPlayerProfile;
    private static CharacterProfile? Profile => Local?.ActiveProfile;
    private static CharacterControl? Player => Level is { } l ? l.Player : null;

    /// <summary>No player, or the player shows no hair style of a list that has some (an empty list is no error: "?" is shown).</summary>
    public bool HasErrors
    {
        get
        {
            var p = Player;
            return p == null || (HairStyles.Count > 0 && p.CurrentHairStyle == null);
        }
    }

    protected override void Start()
    {
        var local = Local;
        var profile = Profile;
        if (CharacterName != null)
        {
            CharacterName.characterLimit = MaxNameLength;
            // a character sent through customisation again keeps its name
            string name = profile != null && !string.IsNullOrWhiteSpace(profile.Name) ? profile.Name
                : DefaultName(local?.CharacterProfiles.Count ?? 1);
            CharacterName.SetTextWithoutNotify(name);
            CharacterName.onValueChanged.Invoke(CharacterName.text);
            CharacterName.ActivateInputField();   // the whole name selected: typing replaces it
            CharacterName.onSubmit.AddListener(_ => ButtonCreateCharacter());
        }
        int difficulty = profile != null ? profile.GameDifficulty : 0;
        ShowDifficulty(difficulty);
        UpdateGameModeText(difficulty);
        var player = Player;
        if (player != null) BuildHairStyles(player);
    }

    /// <summary>"Player {n}" for the n-th character (the new one counted).</summary>
    public static string DefaultName(int profileCount) => string.Format(CultureInfo.InvariantCulture, DefaultNameFormat, profileCount);

    /// <summary>A name as it is kept: refused characters removed, spaces at the ends trimmed, cut to <see cref="MaxNameLength"/>.</summary>
    public static string CleanName(string? name)
    {
        var s = InputField.Clean(name).Trim();
        if (s.Length <= MaxNameLength) return s;
        int n = MaxNameLength;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n].TrimEnd();
    }

    /// <summary>Collects the hair styles of the player's models, each once, in the order first seen.</summary>
    public void BuildHairStyles(CharacterControl player)
    {
        HairStyles.Clear();
        foreach (var model in player.HairStyles)
        {
            var style = model != null ? model.HairStyle : null;
            if (style != null && !HairStyles.Contains(style)) HairStyles.Add(style);
        }
    }

    /// <summary>The difficulty's description filled with its NPC health, loot and ammunition shares in per cent.</summary>
    public void UpdateGameModeText(int index)
    {
        if (DescriptionContainer == null) return;
        var list = Level is { } l ? l.GameDifficulties : null;
        DescriptionContainer.text = list != null && index >= 0 && index < list.Count ? DescribeDifficulty(list[index]) : "";
    }

    /// <summary>{0} NPC health, {1} loot and {2} the most ammunition a body keeps, each times 100; a broken format shows as written.</summary>
    public static string DescribeDifficulty(GameDifficultySetting d)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, d.Description ?? "", d.UnitHealthScale * 100f, d.LootScale * 100f,
                d.AmmoDropScale.maxValue * 100f);
        }
        catch (FormatException)
        {
            Debug.LogWarning($"Difficulty '{d.name}': its description is not a valid format text");
            return d.Description ?? "";
        }
    }

    protected override void LateUpdate()
    {
        var level = Level;
        var player = Player;
        if (level == null || player == null || !level.isPlayerInitialized)
        {
            IsDirty = true;
            return;
        }
        if (!ReferenceEquals(player, _shownFor))
        {
            _shownFor = player;
            BuildHairStyles(player);
            IsDirty = true;
        }
        if (CreateButton != null && CreateButton.activeSelf == HasErrors) CreateButton.SetActive(!HasErrors);
        HandleKeys();
        // the question ends with its box, however it closed
        if (_askingPermanentDeath && !(UserDialogManager.Instance is { IsOpen: true })) _askingPermanentDeath = false;
        if (!_askingPermanentDeath) KeepTogglesOnProfile();
        if (IsDirty) Redraw(level, player);
        int skin = player.Skins.Count > 0 ? player.GetCurrentSkinIndex() : -1;
        if (skin != _shownSkin && SkinLabel != null)
        {
            _shownSkin = skin;
            SkinLabel.text = skin >= 0 ? "Skin " + (skin + 1).ToString(CultureInfo.InvariantCulture) : NoStyleLabel;
        }
    }

    private void Redraw(LevelController level, CharacterControl player)
    {
        var local = Local;
        var profile = Profile;
        if (local == null || profile == null) return;
        player.ShowHelmet(false);
        if (!profile.IsRandomized)
        {
            // a source of the character's own, seeded from its id: no shared random stream moves for a look
            if (HairStyles.Count > 0) StepHairStyle(new Pcg32(StableHash.OfUInt(profile.Id + "/hair")).Range(0, HairStyles.Count));
            profile.IsRandomized = true;
        }
        player.SetVisibleAll(true);
        bool single = local.CharacterProfiles.Count < 2;
        level.LevelState.IsSingleCharacter = single;
        if (CancelButton != null && CancelButton.activeSelf == single) CancelButton.SetActive(!single);
        if (KeysHint != null) KeysHint.text = single ? KeysHintText : KeysHintCancelText;
        if (GenderLabel != null) GenderLabel.text = string.Format(CultureInfo.InvariantCulture, BodyLabelFormat, profile.Gender + 1);
        if (HairLabel != null)
        {
            int at = CurrentStylePosition(player);
            HairLabel.text = at >= 0 ? string.Format(CultureInfo.InvariantCulture, StyleLabelFormat, at + 1) : NoStyleLabel;
        }
        IsDirty = false;
    }

    // Esc cancels (when Cancel is offered; Enter presses Create, the screen's default button); nothing while a
    // message box is up nor on the frame it closes.
    private void HandleKeys()
    {
        var box = UserDialogManager.Instance;
        bool open = box != null && box.IsOpen;
        bool was = _dialogWasOpen;
        _dialogWasOpen = open;
        if (open || was) return;
        if (Input.GetKeyDown(Key.Escape) && CancelButton != null && CancelButton.activeInHierarchy) ButtonCancel();
    }

    // The position of the shown model's style in the list; -1 without a shown model or when it is not listed.
    private int CurrentStylePosition(CharacterControl player)
    {
        var model = player.CurrentHairStyle;
        return model != null && model.HairStyle != null ? HairStyles.IndexOf(model.HairStyle) : -1;
    }

    /// <summary>Steps the hair style by <paramref name="step"/>, wrapping round the list (a button's click).</summary>
    public void SetHairStyle(int step)
    {
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        StepHairStyle(step);
    }

    // With no style listed the profile keeps -1 (no hair) and the label shows "?".
    private void StepHairStyle(int step)
    {
        var player = Player;
        var profile = Profile;
        if (player == null || profile == null) return;
        int count = HairStyles.Count;
        if (count == 0)
        {
            profile.HairStyle = -1;
            IsDirty = true;
            return;
        }
        int current = Math.Max(0, CurrentStylePosition(player));
        int next = Math.Clamp(((step + count + current) % count + count) % count, 0, Math.Max(count - 1, 1));
        int index = player.GetHairStyle(HairStyles[next].id).Index;
        profile.HairStyle = index;
        player.SetHairStyle(index);
        player.Fields.LastHairStyle = -100;
        player.UpdateCurrentHairStyle();
        IsDirty = true;
    }

    /// <summary>
    /// Steps the body by <paramref name="step"/> (the two alternate). A body of the other kind brings a new player
    /// character in place of the shown one (<see cref="LevelController.EnsurePlayerBody"/>); otherwise the shown one
    /// takes the body and keeps its hair style's place in the list.
    /// </summary>
    public void SetGender(int step)
    {
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        var level = Level;
        var player = Player;
        var profile = Profile;
        if (level == null || player == null || profile == null) return;
        int gender = ((step + profile.Gender + 2) % 2 + 2) % 2;
        profile.Gender = gender;
        IsDirty = true;
        if (level.EnsurePlayerBody()) return;
        player.SetGender((Gender)gender);
        player.Fields.LastArmor = -100;
        player.UpdateCurrentArmor();
        StepHairStyle(0);
    }

    /// <summary>
    /// A difficulty toggle switched on: shows its description and makes it the character's difficulty. The one whose
    /// death is for good asks first; refused, the toggle of the difficulty the character keeps comes back on.
    /// </summary>
    public void ToggleDifficulty(Toggle toggle)
    {
        if (toggle == null || !toggle.isOn) return;
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        int index = toggle.TryGetComponent<UIExtraData>(out var data) ? data.IntData : 0;
        UpdateGameModeText(index);
        var profile = Profile;
        if (Player == null || profile == null) return;
        if (index != PermanentDeathDifficulty)
        {
            profile.GameDifficulty = index;
            return;
        }
        var box = UserDialogManager.Instance;
        if (box == null)
        {
            Debug.LogWarning("Character creation: no message box to confirm a permanent death; the difficulty stays");
            KeepTogglesOnProfile();
            return;
        }
        _askingPermanentDeath = true;
        box.MsgBoxShow(PermanentDeathText, "", cancelButton: true,
            ok: () =>
            {
                _askingPermanentDeath = false;
                profile.GameDifficulty = PermanentDeathDifficulty;
            },
            cancel: () =>
            {
                _askingPermanentDeath = false;
                KeepTogglesOnProfile();
            });
    }

    // Puts the toggles (without raising their events) and the description on the profile's difficulty when they
    // show another one, as after a refused permanent death.
    private void KeepTogglesOnProfile()
    {
        var profile = Profile;
        if (profile == null || DifficultyGroup == null) return;
        var on = DifficultyGroup.ActiveToggle();
        int shown = on != null && on.TryGetComponent<UIExtraData>(out var d) ? d.IntData : -1;
        if (shown == profile.GameDifficulty) return;
        ShowDifficulty(profile.GameDifficulty);
        UpdateGameModeText(profile.GameDifficulty);
    }

    // Switches the toggle of that difficulty on, and through the group the others off, raising no event.
    private void ShowDifficulty(int index)
    {
        if (DifficultyGroup == null) return;
        _toggles.Clear();
        DifficultyGroup.GetComponentsInChildren(true, _toggles);
        foreach (var t in _toggles)
            if (t.TryGetComponent<UIExtraData>(out var d) && d.IntData == index) t.SetIsOnWithoutNotify(true);
    }

    /// <summary>
    /// Creates the active character under the typed name (cleaned; an empty one is refused with the message box):
    /// marked created under the current revision, saved, and the scene reloaded onto it.
    /// </summary>
    public void ButtonCreateCharacter()
    {
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        var gm = GameManager.Instance;
        var local = Local;
        var profile = Profile;
        var level = Level;
        if (gm == null || local == null || profile == null || level == null || level.GameStatus != GameStatus.Menu) return;
        string name = CleanName(CharacterName != null ? CharacterName.text : profile.Name);
        if (name.Length == 0)
        {
            UserDialogManager.Instance?.MsgBoxShow(NameRequiredText, NameRequiredTitle);
            return;
        }
        profile.Name = name;
        profile.IsCharacterCreated = true;
        profile.CharacterCustomizationRevision = CharacterCustomizationRevision;
        gm.AutoSave(false);
        level.GameStatus = GameStatus.Loading;
        level.ChangeCharacter(local.ActiveCharacter);
    }

    /// <summary>Drops the character being made (only when another is left), saves, and goes back to the first character.</summary>
    public void ButtonCancel()
    {
        var gm = GameManager.Instance;
        var local = Local;
        var profile = Profile;
        var level = Level;
        if (gm == null || local == null || profile == null || level == null || level.GameStatus != GameStatus.Menu) return;
        if (local.CharacterProfiles.Count < 2) return;
        local.CharacterProfiles.Remove(profile);
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        local.ActiveCharacter = 0;
        gm.AutoSave(false);
        level.GameStatus = GameStatus.Loading;
        level.ChangeCharacter(0);
    }
}
