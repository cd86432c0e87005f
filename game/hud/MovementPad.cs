using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The touch movement pad: while the player moves by touch it sits where the move finger came down (a point in
/// <see cref="AnchorDummyPosition"/>'s rectangle, centred on it) and its knob shows the move direction (up to
/// <see cref="Range"/> units out); otherwise both slide back to the centre at <see cref="RecenterSpeed"/> units a
/// second. Positions are anchored positions, which the layout keeps. It shows only while touch input is in use, never on the desktop.
/// </summary>
public sealed class MovementPad : ScriptBehaviour
{
    /// <summary>The rectangle whose local space the pad's position is in.</summary>
    public RectTransform? AnchorDummyPosition;
    /// <summary>The knob.</summary>
    public RectTransform? PadCenter;
    public float Range = 100f;
    public float RecenterSpeed = 2000f;
    /// <summary>Not read.</summary>
    public float MoveSpeed = 1000f;
    [NotAuthored] public Vector2 Resolution;
    [NotAuthored] public Canvas? Canvas;
    /// <summary>Fades the pad out while touch input is not in use.</summary>
    [NotAuthored] public CanvasGroup? Group;

    protected override void Start()
    {
        Canvas = GetComponentInParent<Canvas>();
        Group = GetComponent<CanvasGroup>();
    }

    /// <summary>A move vector as the knob's offset: (x × <see cref="Range"/>, z × <see cref="Range"/>).</summary>
    public Vector2 MovevectorToScreen(Vector3 v) => new(v.x * Range, v.z * Range);

    /// <summary>Touch input is in use: no mouse, or touch forced.</summary>
    public static bool IsTouchInUse => !Input.mousePresent || GameManager.ForceUseTouch;

    protected override void LateUpdate() => UpdatePad();

    /// <summary>One frame of the pad: follow the move finger, or slide back to the centre.</summary>
    public void UpdatePad()
    {
        var screen = new Vector2(Screen.width, Screen.height);
        if (screen != Resolution) Resolution = screen;
        if (Group != null)
        {
            float alpha = IsTouchInUse ? 1f : 0f;
            if (Group.alpha != alpha) Group.alpha = alpha;
        }
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (transform is not RectTransform self) return;
        if (p != null && p.MoveVector != Vector3.zero && p.IsMovingInput)
        {
            var start = p.ControllerInput.MoveStartPosition;
            var local = Vector2.zero;
            if (start != Vector2.zero && AnchorDummyPosition != null)
            {
                var l = AnchorDummyPosition.InverseTransformPoint(new Vector3(start.x, start.y, AnchorDummyPosition.position.z));
                local = new Vector2(l.x, l.y);
            }
            self.anchoredPosition = local;
            if (PadCenter != null)
            {
                var v = p.MoveVector;
                var flat = new Vector2(v.x, v.z);
                if (flat.sqrMagnitude > 1f) flat = flat.normalized;
                PadCenter.anchoredPosition = flat * Range;
            }
            return;
        }
        float step = Time.unscaledDeltaTime * RecenterSpeed;
        self.anchoredPosition = Vector2.MoveTowards(self.anchoredPosition, Vector2.zero, step);
        if (PadCenter != null) PadCenter.anchoredPosition = Vector2.MoveTowards(PadCenter.anchoredPosition, Vector2.zero, step);
    }
}
