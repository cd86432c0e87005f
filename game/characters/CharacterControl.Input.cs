using Engine;
using Game.Combat;
using Game.Hud;
using Game.Shell;

namespace Game.Characters;

// The player's input: touch zones (a stick anchored where the left finger landed, a look drag on the right), or keys
// and mouse pressing the HUD's buttons with the left button dragging the view; then the walk-to point.
public partial class CharacterControl
{
    /// <summary>The finger id the left mouse button's look drag uses.</summary>
    public const int MouseLookFinger = 2;

    /// <summary>The player moved the character by hand this frame.</summary>
    public bool UserMovementInput => Fields.movementInputFrame == Time.frameCount;

    /// <summary>
    /// The player's frame: the brain's spell step; the round-over behaviour once the round is over; the input; then
    /// (unless knocked out) firing the queued shots and the walk to the point of interest.
    /// </summary>
    public void UpdatePlayer()
    {
        var brain = AiControl;
        if (brain != null) brain.UpdateSpellCast();
        if (level != null && level.LevelState.IsRoundOver)
        {
            OnPlayerRoundOver();
            return;
        }
        UpdateInput();
        if (Now < Timings.koTime) return;
        var weapon = Weapon;
        if (weapon != null)
        {
            // a scoped weapon fires on its own and takes the queued shots; any other goes through the firing decision
            if (weapon.Config.HasScope)
            {
                weapon.OnAutoFire();
                if (Fields.ManualFireShots > 0) Fire(false);
            }
            else AutoFire();
        }
        if (POI != null && brain != null) brain.SetDestination(POI.transform.position);
    }

    /// <summary>
    /// Reads the fingers or the keys and mouse into <see cref="ControllerInput"/> and the destination. Blocked (not
    /// playing, a dialog, dead, the HUD holding the input): both fingers are reset, the agent and the legs stop, the
    /// walk-to point is dropped and the destination cleared.
    /// </summary>
    public void UpdateInput()
    {
        if (!IsPlayer || Flags.IsInputDisabled) return;
        var hud = HUDController.Instance;
        if (level == null || level.GameStatus != GameStatus.Playing || IsDialogActive || IsDead || (hud != null && hud.IsInputControlTaken))
        {
            ControllerInput = PlayerControllerInput.Default;
            var agent = NavMeshAgent;
            if (agent != null && agent.isOnNavMesh)
            {
                agent.ResetPath();
                agent.isStopped = true;
            }
            StopAllMovement();
            POI = null;
            if (AiControl != null) AiControl.SetDestination(Vector3.zero);
            UpdateFireAim(false);
            return;
        }
        if (ControllerInput.MoveFinger < 0) ControllerInput.ScopeMoveLook = false;
        if (level.IsPaused) return;
        if (!Input.mousePresent || GameManager.ForceUseTouch) UpdateTouchInput(true);
        else UpdatePCInput();
    }

    // A scope or manual aim: the look zone takes the upper half too (there is no throw trajectory to aim yet).
    private bool ExtraLookZone => IsAimingScope || (Flags.ManualAim && !Flags.IsSprinting);

    /// <summary>The fingers of this frame: landing ones take the move or look zone, moving ones walk or look, lifted ones let go.</summary>
    public void UpdateTouchInput(bool allowMoveRotate)
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    UpdateMoveTouchStart(touch);
                    UpdateLookTouchStart(touch);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    if (touch.fingerId == ControllerInput.MoveFinger)
                    {
                        if (allowMoveRotate) OnControlMove(ControllerInput.MoveStartPosition, touch.position);
                        break;
                    }
                    UpdateLookTouchStart(touch);
                    if (touch.fingerId == ControllerInput.LookFinger && allowMoveRotate && !ControllerInput.ScopeMoveLook)
                        ControllerInput.LookStartPosition = OnControlLook(touch.phase, ControllerInput.LookStartPosition, touch.position, touch.deltaPosition);
                    break;
                default:
                    if (touch.fingerId == ControllerInput.MoveFinger)
                    {
                        ControllerInput.MoveFinger = -1;
                        Timings.holdInputStart = Now;
                        ControllerInput.ScopeMoveLook = false;
                    }
                    if (touch.fingerId == ControllerInput.LookFinger) ControllerInput.LookFinger = -1;
                    break;
            }
        }
        if (allowMoveRotate)
        {
            var hud = HUDController.Instance;
            if (hud != null) hud.UpdateJoystick();
        }
    }

    /// <summary>A finger landing in the move zone (left half; its lower quarter with the extra look zone) becomes the move finger.</summary>
    public void UpdateMoveTouchStart(Touch touch)
    {
        if (ControllerInput.MoveFinger >= 0) return;
        float w = Screen.width, h = Screen.height;
        if (touch.position.x >= w * 0.5f) return;
        if (ExtraLookZone && touch.position.y >= h * 0.5f) return;
        ControllerInput.MoveFinger = touch.fingerId;
        ControllerInput.MoveStartPosition = touch.position;
        Timings.holdInputStart = Now;
        ControllerInput.ScopeMoveLook = false;
        if (touch.position.y > h * 0.5f && Weapon != null && Weapon.Config.HasScope)
        {
            ControllerInput.ScopeMoveLook = Weapon.IsScopeActiveAndNotReloading;
            if (ControllerInput.ScopeMoveLook) ControllerInput.ScopePosition = Vector2.zero;
        }
    }

    /// <summary>A finger in the look zone (right half; the upper half too with the extra look zone) becomes the look finger.</summary>
    public void UpdateLookTouchStart(Touch touch)
    {
        if (ControllerInput.LookFinger >= 0) return;
        float w = Screen.width, h = Screen.height;
        if (!(touch.position.x >= w * 0.5f || (ExtraLookZone && touch.position.y > h * 0.5f))) return;
        ControllerInput.LookFinger = touch.fingerId;
        ControllerInput.LookStartPosition = touch.position;
        ControllerInput.LastStartTouchPhase = touch.phase;
        ControllerInput.ScopePosition = Vector2.zero;
    }

    /// <summary>
    /// The stick: the direction from the finger to its anchor, with no dead zone and no magnitude, walks in the
    /// camera's frame (a finger on its anchor stands still). At most one destination a frame comes from input.
    /// </summary>
    public void OnControlMove(Vector2 start, Vector2 touch)
    {
        var d = start - touch;
        float m = d.magnitude;
        d = m > 0.00001f && float.IsFinite(m) ? d / m : Vector2.zero;
        int frame = Time.frameCount;
        Fields.movementInputFrame = frame;
        float range = Config.AgentConfig.PlayerMovementRange;
        var camera = level != null ? level.ThirdPersonCamera : null;
        var offset = camera != null ? camera.TransformDirection(-d.y, -d.x, range) : new Vector3(-d.x, 0f, -d.y) * range;
        if (Fields.movementDestinationInputFrame == frame) return;
        Fields.movementDestinationInputFrame = frame;
        if (POI == null && AiControl != null) AiControl.SetDestination(transform.position + offset);
    }

    /// <summary>Same as <see cref="OnControlMove"/>.</summary>
    public void OnLeftSideMove(Vector2 start, Vector2 touch) => OnControlMove(start, touch);

    /// <summary>
    /// One frame of the look drag: the scope follows the finger when one is up, else the frame's look turn is the
    /// offset from the previous position (vertical pitches, horizontal turns). Returns the new start (the finger).
    /// </summary>
    public Vector2 OnControlLook(TouchPhase phase, Vector2 start, Vector2 touch, Vector2 delta)
    {
        ControllerInput.LastTouchPhase = phase;
        if (delta != Vector2.zero) ControllerInput.ToucheDelta = delta;
        if (Weapon != null && Weapon.Config.HasScope && Weapon.IsScopeActiveAndNotReloading)
        {
            OnScopeMove(touch);
            return touch;
        }
        var c = start - touch;
        if (c != Vector2.zero) ControllerInput.ComputedToucheDelta = c;
        Fields.lookDelta = new Vector3(touch.y - start.y, start.x - touch.x, 0f);
        return touch;
    }

    /// <summary>The scope finger's move since the last frame, in pixels. The scope turns by it when scopes are built; now it only records the finger.</summary>
    public void OnScopeMove(Vector2 touch)
    {
        var previous = ControllerInput.ScopePosition.sqrMagnitude < 1e-10f ? touch : ControllerInput.ScopePosition;
        ControllerInput.ScopePosition = touch;
        ScopeMove = touch - previous;
    }

    /// <summary>The scope finger's last move, pixels.</summary>
    [NotAuthored] public Vector2 ScopeMove;

    /// <summary>
    /// Keys and mouse: the keys press the HUD's buttons, the left button drags the view (look finger 2; not a press
    /// that began on a HUD control, which is that control's click), the
    /// joystick step walks. A held middle button still runs the joystick step, so letting go of the keys stops the
    /// player rather than leaving it walking to the last destination.
    /// </summary>
    public void UpdatePCInput()
    {
        var hud = HUDController.Instance;
        UpdateFireAim(Input.GetMouseButton(1));
        if (hud != null) hud.PressKeys(this);

        if (!Input.GetMouseButtonDown(2)) ControllerInput.MoveStartPosition = Vector2.zero;
        var mouse = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            leftPressOnUi = Engine.UI.UiEvents.IsPointerOverUi();
            ControllerInput.LookStartPosition = mouse;
            if (ControllerInput.MoveFinger < 0) ControllerInput.ScopePosition = Vector2.zero;
        }
        if (Input.GetMouseButtonUp(0)) Timings.holdInputEnd = Now;
        if (Input.GetMouseButton(0) && !leftPressOnUi)
        {
            ControllerInput.LookStartPosition = OnControlLook(TouchPhase.Began, ControllerInput.LookStartPosition, mouse, ControllerInput.LookStartPosition - mouse);
            ControllerInput.LookFinger = MouseLookFinger;
        }
        else ControllerInput.LookFinger = -1;

        if (hud != null) hud.UpdateJoystick();
        if (ControllerInput.MoveFinger >= 1) ControllerInput.MoveFinger = -1;
    }

    // The gun the mouse's fire button put into hand aim, until the button is let go.
    [NotAuthored] private WeaponControl? fireAimWeapon;

    /// <summary>The gun the held fire button aims by hand, if any.</summary>
    public WeaponControl? FireAimWeapon => fireAimWeapon;

    /// <summary>
    /// The mouse's fire button aims by hand as the scope button does: pressed with a gun that can aim by hand and no
    /// target chosen, the gun aims along the view until the button is let go, so the shot goes where the cross-hair
    /// points (with nothing in view the gun would otherwise never come up to fire). A chosen target keeps the aim on
    /// it; a hand aim the scope button turned on stays the player's own.
    /// </summary>
    public void UpdateFireAim(bool held)
    {
        var w = Weapon;
        if (fireAimWeapon != null && (!held || !ReferenceEquals(fireAimWeapon, w)))
        {
            fireAimWeapon.IsManualAim = false;
            fireAimWeapon = null;
        }
        if (!held || fireAimWeapon != null || w is not AutomaticWeaponControl || w.IsMelee || !w.HasManualAim || w.IsManualAim || Target != null) return;
        w.IsManualAim = true;
        fireAimWeapon = w;
    }
}
