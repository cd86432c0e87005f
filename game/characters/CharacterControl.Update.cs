using Engine;
using Engine.Animation;
using Game.Hud;
using Game.Shell;

namespace Game.Characters;

// One frame of a character, in a fixed order, and the steps this concern owns: the unit frame, the low-pass
// filters, the animator's time scale and state, the world map, the team state, the anchor and the heat view.
public partial class CharacterControl
{
    /// <summary>
    /// Told the name of each step of <see cref="UpdateManaged"/> as it runs (for debugging displays and tests);
    /// none by default.
    /// </summary>
    [NotAuthored] public Action<string>? UpdateStepObserver;

    private Renderer[]? heatRenderers;

    private void Step(string name)
    {
        var observer = UpdateStepObserver;
        if (observer != null) observer(name);
    }

    /// <summary>
    /// One frame of the character. A dead character stops after its death handling; on the world map it stops
    /// after its world-map step. The brain steps run only when the character has a brain.
    /// </summary>
    public void UpdateManaged()
    {
        if (!Flags.IsIntialized && level != null && level.IsPlaying)
        {
            Fields.spawnPosition = transform.position;
            Flags.IsIntialized = true;
        }
        UpdateHitReact();
        Step(nameof(UpdateUnitFrame));
        UpdateUnitFrame();
        Step(nameof(UpdateAudioListener));
        UpdateAudioListener();
        Step(nameof(UpdateAnimatorTimescale));
        UpdateAnimatorTimescale();
        Step(nameof(UpdateAnimationInfo));
        UpdateAnimationInfo();
        if (Flags.IsDead)
        {
            Step(nameof(OnDeath));
            OnDeath();
            return;
        }
        Step(nameof(UpdateFieldsCache));
        UpdateFieldsCache();
        Step(nameof(UpdateHealth));
        UpdateHealth();
        Step(nameof(UpdatePower));
        UpdatePower();
        Step(nameof(UpdateState));
        UpdateState();
        if (level != null && level.IsWorldMap)
        {
            Step(nameof(UpdateOnWorldMap));
            UpdateOnWorldMap();
            return;
        }
        var brain = AiControl;
        if (brain != null)
        {
            Step("AIControl.UpdateManaged");
            brain.UpdateManaged();
            Step("AIControl.UpdateTarget");
            brain.UpdateTarget();
        }
        Step(nameof(UpdateTeamState));
        UpdateTeamState();
        if (brain != null)
        {
            Step("AIControl.UpdateAggroStatus");
            brain.UpdateAggroStatus();
        }
        Step(nameof(UpdateCharacter));
        UpdateCharacter();
        Step(nameof(UpdateCurrentArmor));
        UpdateCurrentArmor();
        Step(nameof(UpdateCurrentHairStyle));
        UpdateCurrentHairStyle();
        Step(nameof(UpdateWeapon));
        UpdateWeapon();
        if (IsAI)
        {
            if (brain != null)
            {
                Step("AIControl.UpdateAI");
                brain.UpdateAI();
            }
        }
        else
        {
            Step(nameof(UpdatePlayer));
            UpdatePlayer();
        }
        Step(nameof(UpdateRotation));
        UpdateRotation();
    }

    /// <summary>
    /// A follower of the player (team 0, brain-driven) shows its name in green; everyone else hides it. The bar
    /// shows by the player's option: the friends' option for team 0, the enemies' for the others.
    /// </summary>
    public void UpdateUnitFrame()
    {
        var frame = UnitFrameBehavior;
        if (frame == null) return;
        bool playerTeam = StaticFields.Team == 0;
        if (playerTeam && IsAI)
        {
            frame.ShowTextRenderer = true;
            frame.SetTextColor(Color.green);
            frame.OnShow(true);
        }
        else frame.ShowTextRenderer = false;

        var gameplay = GameManager.Instance?.LocalPlayerProfile?.Settings?.Gameplay;
        bool bar = gameplay != null && (playerTeam ? gameplay.FriendHealthBars : gameplay.EnemyHealthBars);
        var barRenderer = frame.BarRenderer;
        if (barRenderer != null && barRenderer.enabled != bar) barRenderer.enabled = bar;
    }

    public void UpdateAudioListener() => UpdateLowpassFilter();

    /// <summary>The effects hub sets the cutoff of each of the two low-pass filters there are for the character's position.</summary>
    public void UpdateLowpassFilter()
    {
        var fx = particleFxSystem;
        if (fx == null) return;
        var position = transform.position;
        if (AudioSourceLowPassFilter != null) fx.LowPassCutoff(AudioSourceLowPassFilter, position);
        if (FootStepLowpassFilter != null) fx.LowPassCutoff(FootStepLowpassFilter, position);
    }

    /// <summary>
    /// Only the player's animator reacts to paused time: paused, it runs on at speed 1 on unscaled time for a
    /// second after a weapon switch and while its base layer is mid-transition, and stops otherwise. Every other
    /// animator runs on normal time at speed 1.
    /// </summary>
    public void UpdateAnimatorTimescale()
    {
        var a = Animator;
        if (a == null) return;
        bool paused = IsPlayer && level != null && level.IsTimePaused;
        bool switching = Timings.weaponSwitchTimeUnscaled > 0f && Time.unscaledTime - Timings.weaponSwitchTimeUnscaled < 1f;
        if (paused && (switching || a.IsInTransition(BaseAnimatorLayer)))
        {
            SetAnimatorTime(a, AnimatorUpdateMode.Unscaled, 1f);
            return;
        }
        SetAnimatorTime(a, AnimatorUpdateMode.Normal, paused ? 0f : 1f);
    }

    private static void SetAnimatorTime(Animator a, AnimatorUpdateMode mode, float speed)
    {
        if (a.updateMode != mode) a.updateMode = mode;
        if (a.speed != speed) a.speed = speed;
    }

    /// <summary>Keeps the base layer's tag and normalised time (modulo 1); the first time, sets the template's animation speed.</summary>
    public void UpdateAnimationInfo()
    {
        var a = Animator;
        if (a == null) return;
        var info = a.GetCurrentStateInfo(BaseAnimatorLayer);
        Fields.AnimationStateTagHash = info.tagHash;
        Fields.AnimationStateNormalizedTime = info.normalizedTime % 1f;
        if (Flags.AnimatorSpeedScaleSet || a.runtimeAnimatorController == null) return;
        Flags.AnimatorSpeedScaleSet = true;
        a.SetFloat(AnimationSpeedScaleParameter, CharacterTemplate?.AnimationSpeedScale ?? 1f);
    }

    private static readonly int AnimationSpeedScaleParameter = Animator.StringToHash("AnimationSpeedScale");

    /// <summary>Whether the weapon holders are shown, kept for the frame.</summary>
    public void UpdateFieldsCache() => Fields.IsWeaponShown = IsWeaponShown();

    /// <summary>On the world map all input is dropped; the player casts its queued spells and team 0 runs its brain's frame update.</summary>
    public void UpdateOnWorldMap()
    {
        ControllerInput = PlayerControllerInput.Default;
        var brain = AiControl;
        if (brain == null) return;
        if (IsPlayer)
        {
            Step("AIControl.UpdateSpellCast");
            brain.UpdateSpellCast();
        }
        if (StaticFields.Team != 0) return;
        Step("AIControl.UpdateManaged");
        brain.UpdateManaged();
    }

    /// <summary>After a change of the team's members: a new anchor, and for team 0 the HUD is told. The flag is cleared.</summary>
    public void UpdateTeamState()
    {
        if (Flags.IsTeamStateChanged)
        {
            UpdateAnchor();
            if (StaticFields.Team == 0)
            {
                var hud = HUDController.Instance;
                if (hud != null) hud.OnTeamStateChange();
            }
        }
        Flags.IsTeamStateChanged = false;
    }

    /// <summary>
    /// Leashes the character: at its start position when it has no team, its team no leader, it leads, or it is
    /// persistent; otherwise to its team's leader with the radius scaled by the template's anchor scale.
    /// </summary>
    public void UpdateAnchor()
    {
        var leader = Team != null ? Team.TeamLeader : null;
        if (Team == null || leader == null || leader == this || IsPersistent)
            Anchor = GameObjectAnchor.Fixed(gameObject, Fields.startPosition, StaticFields.AnchorRadius);
        else
            Anchor = new GameObjectAnchor(leader, StaticFields.AnchorRadius * (CharacterTemplate?.AnchorRadiusScale ?? 0.25f));
    }

    public void UpdateCharacter()
    {
        UpdateFootsteps();
        UpdateThermalVision();
        UpdateCharacterIK();
    }

    /// <summary>While the player looks through a thermal scope, every other character's renderers are heat renderers of the game camera.</summary>
    public void UpdateThermalVision()
    {
        var player = level != null ? level.Player : null;
        if (player == null || player == this || !player.IsThermalVision) return;
        var camera = level!.ThirdPersonCamera;
        if (camera == null) return;
        heatRenderers ??= GetComponentsInChildren<Renderer>(true);
        camera.AddHeatRenderers(heatRenderers);
    }

    /// <summary>The IK is worth stepping: always without a brain; otherwise while visible, reloading or aiming.</summary>
    public bool ShoulUpdateAI()
    {
        if (!IsAI) return true;
        return (selfRenderer != null && selfRenderer.isVisible) || IsReloading || (Weapon != null && Weapon.Aiming);
    }

    /// <summary>Does nothing.</summary>
    public void UpdateSkin() { }

    /// <summary>Does nothing.</summary>
    public void OnExitMap() { }
}
