using Engine;
using Engine.UI;

namespace Game.Hud;

/// <summary>
/// A press-and-hold button: <see cref="OnHold"/> every frame it is held, <see cref="OnHoldWithTime"/> with the share
/// of the long-press time reached, <see cref="OnLongPress"/> once when the hold reaches <see cref="LongPressDuration"/>
/// (and then no short press), <see cref="OnShortPress"/> once after a release that came sooner.
/// </summary>
public sealed class ButtonHold : ScriptBehaviour, IPointerDown, IPointerUp, IPointerEnter, IPointerExit
{
    [NotAuthored] public readonly EngineEvent OnHold = new();
    [NotAuthored] public readonly EngineEvent OnLongPress = new();
    [NotAuthored] public readonly EngineEvent OnShortPress = new();
    [NotAuthored] public readonly EngineEvent<ButtonHold> OnHoldWithTime = new();

    public bool PointerUpDown = true;
    public bool PointerEnterExit;
    public float LongPressDuration = 0.5f;

    [NotAuthored] public bool isPressed;
    [NotAuthored] public Vector3 pointerPosition;
    /// <summary>Unscaled times of the press and of the release; 0 = none.</summary>
    [NotAuthored] public float startPressTime, endPressTime;
    /// <summary>How far the hold is toward a long press, 0..1.</summary>
    [NotAuthored] public float LongPressDurationPct;

    public void OnPointerDown(PointerEvent e)
    {
        if (PointerUpDown) isPressed = true;
        pointerPosition = new Vector3(e.position.x, e.position.y, 0f);
        startPressTime = Time.unscaledTime;
        endPressTime = 0f;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (PointerUpDown) isPressed = false;
        pointerPosition = new Vector3(e.position.x, e.position.y, 0f);
        endPressTime = Time.unscaledTime;
    }

    public void OnPointerEnter(PointerEvent e)
    {
        if (!PointerEnterExit) return;
        isPressed = true;
        pointerPosition = new Vector3(e.position.x, e.position.y, 0f);
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (!PointerEnterExit) return;
        isPressed = false;
        pointerPosition = new Vector3(e.position.x, e.position.y, 0f);
    }

    protected override void OnEnable() => isPressed = false;

    protected override void OnDisable() => isPressed = false;

    protected override void Update()
    {
        float now = Time.unscaledTime;
        if (isPressed)
        {
            OnHold.Invoke();
            if (isPressed && startPressTime > 0f && LongPressDuration > 0f)
            {
                LongPressDurationPct = Maths.Clamp01((now - startPressTime) / LongPressDuration);
                OnHoldWithTime.Invoke(this);
            }
            if (isPressed && LongPressDuration > 0f && startPressTime > 0f && now - startPressTime >= LongPressDuration)
            {
                startPressTime = endPressTime = 0f;
                OnLongPress.Invoke();
            }
            return;
        }
        if (LongPressDuration > 0f && startPressTime > 0f && endPressTime > 0f && endPressTime - startPressTime < LongPressDuration)
        {
            startPressTime = endPressTime = 0f;
            OnShortPress.Invoke();
        }
    }
}
