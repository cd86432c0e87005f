using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Screens;

namespace Game.Shell;

// The menu's character preview: the player parked out of sight, turned by drags and framed by the main camera;
// whether the customisation layout is due; and switching the preview's skin.
public sealed partial class MenuState
{
    /// <summary>Where the main camera stands relative to the preview, and the point above its feet it looks at.</summary>
    public static readonly Vector3 PreviewCameraOffset = new(0f, 1f, -4f);
    public static readonly Vector3 PreviewLookOffset = new(0f, 1f, 0f);
    public const float PreviewFieldOfView = 60f;

    private static readonly int IsPlayerParameter = StableHash.Of("IsPlayer");
    private static readonly int CombatTriggerParameter = StableHash.Of("CombatTrigger");

    /// <summary>
    /// The character is sent through customisation: it was never created, or with other customisation rules than
    /// the new-character screen's current ones.
    /// </summary>
    public static bool NeedsCustomization(CharacterProfile? profile)
        => profile != null && (!profile.IsCharacterCreated
            || profile.CharacterCustomizationRevision != CharacterCustomizationController.CharacterCustomizationRevision);

    /// <summary>
    /// The preview step: the drag rotation, the player parked at the floating position with that yaw, its animator
    /// told it is the player (and out of its idle into its combat stance), its scope off, and the main camera framing it.
    /// </summary>
    public void UpdatePreview(LevelController level)
    {
        var player = level.Player;
        if (player == null) return;
        previewCharacterDragRotation.Update(PreviewRotationSpeed);
        player.SetFloating(previewCharacterDragRotation.Rotation);
        var animator = player.Animator;
        if (animator != null)
        {
            animator.SetBool(IsPlayerParameter, true);
            if (player.IsInIdleState) animator.SetTrigger(CombatTriggerParameter);
        }
        if (player.Weapon != null) player.Weapon.isScopeActive = false;
        var cam = Obj.OrNull(level.MainCamera) ?? Camera.main;
        if (cam == null) return;
        var at = player.transform.position;
        cam.transform.position = at + PreviewCameraOffset;
        cam.transform.LookAt(at + PreviewLookOffset);
        cam.fieldOfView = PreviewFieldOfView;
    }

    /// <summary>
    /// Steps the preview's skin by the button's <see cref="UIExtraData.IntData"/> (wrapping round the skins) and keeps
    /// the chosen skin in the active character's equipment; nothing, and no sound, without skins.
    /// </summary>
    public void OnSwitchSkin(GameObject? button)
    {
        int step = 0;
        if (button != null && button.TryGetComponent<UIExtraData>(out var data)) step = data.IntData;
        if (button != null && button.TryGetComponent<ClickTween>(out var tween)) tween.Play();
        var level = Obj.OrNull(Level) ?? LevelController.Instance;
        var player = level != null ? level.Player : null;
        if (player == null || player.Skins.Count == 0) return;
        int n = player.Skins.Count;
        int index = Math.Clamp(((step + player.GetCurrentSkinIndex()) % n + n) % n, 0, n - 1);
        player.SetSkin(index);
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        var skin = player.Skins[index];
        var template = skin != null ? skin.GetComponent<TemplateBehavior>() : null;
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        if (profile != null && template != null && template.Template != null) profile.Equipment.SkinId = template.Template.id;
    }
}
