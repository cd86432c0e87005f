using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The dot at the screen's centre in the player's crosshair colour (the gameplay option, from
/// <see cref="GameConstants.CrossHairColors"/>); hidden while the player aims through a scope or by hand, and once it
/// is dead. The HUD's
/// frame update steps it. An option the table does not know leaves the dot's colour as it is.
/// </summary>
public sealed class CrossHairDotController : ScriptBehaviour
{
    [NotAuthored] public UIElementController? Crosshair;
    [NotAuthored] public Image? Image;
    [NotAuthored] public GameManager? gameManager;

    protected override void Awake()
    {
        Crosshair = GetComponent<UIElementController>();
        Image = GetComponentInChildren<Image>(true);
    }

    protected override void Start() => gameManager = GameManager.Instance;

    /// <summary>Hides the dot while <paramref name="player"/> aims; otherwise shows it in the chosen colour.</summary>
    public void UpdateManaged(CharacterControl? player)
    {
        if (gameManager == null) gameManager = GameManager.Instance;
        if (gameManager == null || player == null) return;
        // a dead player aims nothing either: the end screen shows no dot
        bool hidden = player.IsAimingScope || player.ManualAim || player.IsDead;
        if (Crosshair != null) Crosshair.SetVisible(!hidden, 0f);
        if (hidden || Image == null) return;
        var profile = gameManager.LocalPlayerProfile;
        if (profile == null || !GameConstants.CrossHairColors.TryGetValue(profile.Settings.Gameplay.CrosshairColor, out var choice)) return;
        if (Image.color != choice.Color) Image.color = choice.Color;
    }
}
