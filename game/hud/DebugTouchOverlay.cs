using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// A developer overlay of the player's touch and look values, top left over a dark box: frames per second, the look
/// and scope rotations, the player's and the camera's rotation, the camera's last forward rotation, the touch phases
/// and deltas, the touch count with the move and look fingers, and the look delta with its last non-zero value. Off
/// unless asked: <see cref="ToggleKey"/> (F9) shows and hides it. The text is written into reused buffers.
/// </summary>
public sealed class DebugTouchOverlay : ScriptBehaviour
{
    public const Key ToggleKey = Key.F9;
    public const float FontSize = 22f;
    public static readonly Color BackgroundColor = new(0.15f, 0.15f, 0.15f, 0.85f);
    /// <summary>Where the box sits from the top-left corner, and its size, in canvas units.</summary>
    public static readonly Vector2 Position = new(10f, 40f);
    public static readonly Vector2 Size = new(800f, 300f);

    /// <summary>The box with the text (hidden until asked for).</summary>
    public GameObject? Panel;
    public Label? Text;

    private readonly StringBuilder sb = new(512);
    private char[] chars = new char[512];
    private Vector3 lastLookDelta;

    /// <summary>The overlay is shown.</summary>
    public bool IsShown => Panel != null && Panel.activeSelf;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey) && Panel != null) Panel.SetActive(!Panel.activeSelf);
        if (!IsShown || Text == null) return;
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (p == null) return;
        Write(level!, p);
        if (chars.Length < sb.Length) chars = new char[sb.Length * 2];
        sb.CopyTo(0, chars, 0, sb.Length);
        Text.SetCharacters(chars, sb.Length);
    }

    private void Write(LevelController level, CharacterControl p)
    {
        var inv = CultureInfo.InvariantCulture;
        ref var input = ref p.ControllerInput;
        var cam = level.ThirdPersonCamera;
        var weapon = p.Weapon;
        if (p.Fields.lookDelta != Vector3.zero) lastLookDelta = p.Fields.lookDelta;
        float dt = Time.deltaTime;
        sb.Clear();
        sb.Append(inv, $"FPS: {(dt > 0f ? 1f / dt : 0f):0}\n");
        Vec(inv, "Look rotation: ", p.Fields.lookRotation);
        Vec(inv, "Scope rotation: ", weapon != null ? weapon.ScopeRotation : Vector3.zero);
        Vec(inv, "Player rotation: ", p.transform.eulerAngles);
        Vec(inv, "Camera rotation: ", cam != null ? cam.transform.eulerAngles : Vector3.zero);
        Vec(inv, "Camera forward: ", cam != null ? cam.CameraVariables.lastForwardRotation : Vector3.zero);
        sb.Append("Touch start phase: ").Append(PhaseName(input.LastStartTouchPhase)).Append("  phase: ").Append(PhaseName(input.LastTouchPhase)).Append('\n');
        sb.Append(inv, $"Touch delta: {input.ToucheDelta.x:0.0}, {input.ToucheDelta.y:0.0}  computed: {input.ComputedToucheDelta.x:0.0}, {input.ComputedToucheDelta.y:0.0}\n");
        sb.Append(inv, $"Touches: {Input.touchCount}  move finger: {input.MoveFinger}  look finger: {input.LookFinger}\n");
        Vec(inv, "Look delta: ", p.Fields.lookDelta);
        sb.Append(inv, $"Last look delta: {lastLookDelta.x:0.0}, {lastLookDelta.y:0.0}, {lastLookDelta.z:0.0}");
    }

    private void Vec(CultureInfo inv, string name, Vector3 v) => sb.Append(name).Append(inv, $"{v.x:0.0}, {v.y:0.0}, {v.z:0.0}\n");

    // the names without formatting the enum each frame
    private static string PhaseName(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => "Began",
        TouchPhase.Moved => "Moved",
        TouchPhase.Stationary => "Stationary",
        TouchPhase.Ended => "Ended",
        TouchPhase.Canceled => "Canceled",
        _ => "?",
    };
}
