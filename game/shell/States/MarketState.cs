using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Presentation;
using Game.Screens;

namespace Game.Shell;

/// <summary>
/// A trade with a merchant inside a level, shown by the market screen (the state's <see cref="StateBase.UI"/>). Once per
/// visit it stages the two face to face and frames them with the camera from behind the player; it leaves for the
/// world again (<see cref="GameStatus.EnterWorld"/>) as soon as either is in combat, or by its leave button (Esc). The
/// profile is saved on entering and on leaving, so trades reach the save file then.
/// </summary>
public sealed class MarketState : StateBase
{
    /// <summary>The camera's height above the player and its distance behind it.</summary>
    public const float CameraHeight = 3f, CameraBack = 2.5f;

    /// <summary>The camera looks at this height above the merchant's feet.</summary>
    public const float LookHeight = 1.6f;

    public const float FieldOfView = 60f;

    /// <summary>The merchant's object (the trigger's), or none.</summary>
    public GameObject? Merchant;

    /// <summary>The merchant character, or none for a plain figure or stall.</summary>
    public CharacterControl? MerchantControl;

    public bool isCameraSet;
    public bool isMerchantSet;

    /// <summary>The level's market state, when there is one.</summary>
    public static MarketState? Current
    {
        get
        {
            var level = LevelController.Instance;
            return level != null && level.StateBaseMap.TryGetValue(GameStatus.Market, out var state) ? state as MarketState : null;
        }
    }

    public override void OnEnter()
    {
        base.OnEnter();
        isCameraSet = false;
        isMerchantSet = false;
        Merchant = null;
        MerchantControl = null;
        var market = MarketController.Instance;
        if (market != null) market.Merchant = null;
        GameManager.Instance?.AutoSave(false);
    }

    public override void OnExit()
    {
        base.OnExit();
        GameManager.Instance?.AutoSave(false);
    }

    /// <summary>Each tree tick: the player's weapon at rest, the merchant found and both staged once, then the camera's sway.</summary>
    public override void OnBehaviorTreeUpdate(LevelController? level)
    {
        base.OnBehaviorTreeUpdate(level);
        var lvl = Obj.OrNull(Level);
        var player = lvl != null ? lvl.Player : null;
        if (lvl == null || player == null) return;
        var weapon = player.Weapon;
        if (weapon != null)
        {
            player.StopReload(false);
            weapon.ClearScope();
            weapon.IsManualAim = false;
        }
        if (!isMerchantSet)
        {
            isMerchantSet = true;
            FindMerchant(player);
        }
        var sway = lvl.ThirdPersonCamera != null ? lvl.ThirdPersonCamera.JitterMotion : null;
        if (!isCameraSet)
        {
            isCameraSet = true;
            Stage(lvl, player, sway);
        }
        if (sway != null) sway.Step();
    }

    private void FindMerchant(CharacterControl player)
    {
        var trigger = player.Fields.GameObjectTrigger;
        Merchant = trigger != null ? trigger.gameObject : null;
        MerchantControl = trigger != null ? trigger.Target : null;
        if (MerchantControl == null && Merchant != null) MerchantControl = Merchant.GetComponentInParent<CharacterControl>();
        var market = MarketController.Instance;
        if (market != null) market.Merchant = MerchantControl;
        if (MerchantControl == null && Merchant != null)
        {
            // a plain animated figure behind a stall stands idle, not posed
            var animator = Merchant.GetComponentInChildren<Animator>();
            if (animator != null && animator.GetCurrentStateInfo(0).IsName("Default")) animator.Play("Idle", 0, Rng.Value);
        }
    }

    // the two turn to face each other about the vertical axis, and the camera looks over the player's shoulder at the merchant
    private void Stage(LevelController level, CharacterControl player, JitterMotion? sway)
    {
        var camera = level.MainCamera != null ? level.MainCamera : Camera.main;
        if (camera != null) camera.fieldOfView = FieldOfView;
        var merchant = MerchantControl != null ? MerchantControl.transform : Merchant != null ? Merchant.transform : null;
        if (merchant == null) return;
        var p = player.transform;
        FaceAlongGround(merchant, p.position - merchant.position);
        FaceAlongGround(p, merchant.position - p.position);
        if (camera == null) return;
        var t = camera.transform;
        t.position = p.position + Vector3.up * CameraHeight - p.forward * CameraBack;
        t.LookAt(merchant.position + Vector3.up * LookHeight);
        if (sway != null)
        {
            sway.UnscaledTime = false;
            sway.AutoUpdatePostion = false;
            sway.enabled = false;
            sway.SetPosition(sway.transform);
        }
    }

    private static void FaceAlongGround(Transform t, Vector3 direction)
    {
        direction.y = 0f;
        if (direction.sqrMagnitude < 1e-6f) return;
        t.rotation = Quaternion.LookRotation(direction.normalized, Vector3.up);
    }

    /// <summary>Every frame: out to the world when the player or the merchant is in combat; otherwise both are trading.</summary>
    public override void OnLevelUpdate()
    {
        var level = Obj.OrNull(Level);
        var player = level != null ? level.Player : null;
        if (level == null || player == null) return;
        var merchant = MerchantControl;
        if (player.IsInCombat || (merchant != null && merchant.IsInCombat))
        {
            if (level.GameStatus == GameStatus.Market) level.GameStatus = GameStatus.EnterWorld;
            return;
        }
        player.Flags.IsTrading = true;
        if (merchant != null) merchant.Flags.IsTrading = true;
    }

    /// <summary>
    /// Closes the trade when the status left the market without another state coming in: a fight's exit enters the world
    /// and goes on playing within one frame, and play has no state of its own. The next trade then enters afresh.
    /// </summary>
    public void CloseIfLeft()
    {
        var level = Obj.OrNull(Level) ?? LevelController.Instance;
        if (level == null || level.GameStatus == GameStatus.Market || !ReferenceEquals(level.CurrentState, this)) return;
        OnExit();
        level.ReEnterState(level.GameStatus);
    }

    /// <summary>The screen's leave button (and Esc): back to the world while trading.</summary>
    public void ButtonMenu(GameObject? button = null)
    {
        var level = Obj.OrNull(Level) ?? LevelController.Instance;
        if (level == null || level.GameStatus != GameStatus.Market) return;
        level.GameStatus = GameStatus.EnterWorld;
        var tween = button != null ? button.GetComponent<Game.Hud.ClickTween>() : null;
        if (tween != null) tween.Play();
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
    }
}
