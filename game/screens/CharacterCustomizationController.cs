using Engine;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The new-character screen. Carries the revision of the customisation rules (a character made under another one
/// goes through customisation again) and the Create button. Does nothing else yet: there is no name field, body,
/// hair or difficulty choice; the character keeps its profile's name, or "Player {n}" without one.
/// </summary>
public sealed class CharacterCustomizationController : ActiveSceneSingleton<CharacterCustomizationController>
{
    /// <summary>The revision of the customisation rules, written into every created character.</summary>
    public static int CharacterCustomizationRevision = 1;

    /// <summary>
    /// Creates the active character: marked created under the current revision, saved, and the scene reloaded onto it
    /// (through <see cref="LevelController.ChangeCharacter"/>).
    /// </summary>
    public void ButtonCreateCharacter()
    {
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        var gm = GameManager.Instance;
        var local = gm != null ? gm.LocalPlayerProfile : null;
        var profile = local?.ActiveProfile;
        var level = LevelController.Instance;
        if (gm == null || local == null || profile == null || level == null) return;
        if (string.IsNullOrWhiteSpace(profile.Name)) profile.Name = "Player " + local.CharacterProfiles.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        profile.IsCharacterCreated = true;
        profile.CharacterCustomizationRevision = CharacterCustomizationRevision;
        gm.AutoSave(false);
        level.GameStatus = GameStatus.Loading;
        level.ChangeCharacter(local.ActiveCharacter);
    }
}
