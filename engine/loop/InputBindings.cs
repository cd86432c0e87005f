/*
 * Turns JSON text into lists of axis and button bindings, then evaluates those lists against the
 * current keys, mouse and gamepad and stores the results by name in an InputState. Parse builds a
 * fresh instance and stops at the first bad entry with a FormatException; Apply only reads the
 * instance. What passes between them is the two lists and the dead zone. The device state must
 * already hold the frame's input when Apply runs, since the results are computed from it on the
 * spot.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Gamepad buttons by position (south is the bottom face button).</summary>
public enum PadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    /// <summary>
    /// Stays last: its value, 16 here, is the number of buttons above it and sizes
    /// GamepadState.buttons.
    /// </summary>
    Count,
}

/// <summary>Gamepad axes; sticks are -1..1 with +Y up, triggers 0..1.</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    /// <summary>
    /// Stays last for the same reason: its value, 6, sizes GamepadState.axes.
    /// </summary>
    Count,
}

/// <summary>One frame of the first connected gamepad, as the host reads it.</summary>
public sealed class GamepadState
{
    /// <summary>
    /// While false, Apply skips both arrays, so values left in them have no effect.
    /// </summary>
    public bool connected;
    public readonly bool[] buttons = new bool[(int)PadButton.Count];
    public readonly float[] axes = new float[(int)PadAxis.Count];
}

/// <summary>
/// The named axes and buttons game code reads ("Horizontal", "Submit", ...), worked out from keys,
/// mouse and gamepad. Authored in content/Project/Input.json:
/// <code>
/// { "deadZone": 0.2,
///   "axes":    [ { "name": "Horizontal", "negative": ["A"], "positive": ["D"], "pad": "LeftX" },
///                { "name": "LookX", "mouse": "X", "sensitivity": 0.1, "pad": "RightX" } ],
///   "buttons": [ { "name": "Submit", "keys": ["Enter", "KeypadEnter"], "mouse": [0], "pad": ["South"] } ] }
/// </code>
/// Key names are the engine's <see cref="Key"/> names; a name it does not know is an error.
/// </summary>
public sealed class InputBindings
{
    public sealed class AxisBinding
    {
        public string name = "";
        /// <summary>
        /// Holding any of these subtracts 1 from the axis, once however many are down; an empty
        /// array adds nothing.
        /// </summary>
        public Key[] negative = Array.Empty<Key>();
        public Key[] positive = Array.Empty<Key>();
        /// <summary>-1 none, 0 mouse X, 1 mouse Y (delta in pixels, +Y up).</summary>
        public int mouseAxis = -1;
        /// <summary>
        /// Scales the mouse delta only, not keys or stick: at 0.1, a move of 30 pixels adds 3 to
        /// the axis.
        /// </summary>
        public float sensitivity = 0.1f;
        public PadAxis? pad;
    }

    public sealed class ButtonBinding
    {
        public string name = "";
        public Key[] keys = Array.Empty<Key>();
        public int[] mouse = Array.Empty<int>();
        public PadButton[] pad = Array.Empty<PadButton>();
    }

    /// <summary>
    /// Must stay below 1, because Apply divides by 1 - deadZone; Parse keeps it within 0 to 0.95.
    /// </summary>
    public float deadZone = 0.2f;
    public readonly List<AxisBinding> axes = new();
    public readonly List<ButtonBinding> buttons = new();

    /// <summary>Parses the bindings; malformed text or an unknown name is a <see cref="FormatException"/> saying what and where.</summary>
    public static InputBindings Parse(string json, string source = "Input.json")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON ({e.Message})", e); }
        // The elements are readable only until the document is disposed, so everything kept in the
        // bindings is turned into strings, numbers and arrays inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: the top level must be an object.");
            var b = new InputBindings();
            if (root.TryGetProperty("deadZone", out var dz)) b.deadZone = Math.Clamp(Number(dz, source, "deadZone"), 0f, 0.95f);
            if (root.TryGetProperty("axes", out var axes))
                foreach (var a in Items(axes, source, "axes"))
                {
                    var name = Name(a, source, "axes");
                    var ab = new AxisBinding { name = name };
                    string where = $"axis '{name}'";
                    if (a.TryGetProperty("negative", out var neg)) ab.negative = Keys(neg, source, where);
                    if (a.TryGetProperty("positive", out var pos)) ab.positive = Keys(pos, source, where);
                    if (a.TryGetProperty("mouse", out var m))
                        ab.mouseAxis = Text(m, source, where) switch
                        {
                            "X" => 0,
                            "Y" => 1,
                            var s => throw new FormatException($"{source}: {where} has mouse axis '{s}'; use \"X\" or \"Y\"."),
                        };
                    if (a.TryGetProperty("sensitivity", out var sens)) ab.sensitivity = Number(sens, source, where);
                    if (a.TryGetProperty("pad", out var pad)) ab.pad = Enum<PadAxis>(pad, source, where, "gamepad axis");
                    // Repeated names are not rejected: both entries stay in the list, and in Apply
                    // the later one overwrites the earlier one's value.
                    b.axes.Add(ab);
                }
            if (root.TryGetProperty("buttons", out var buttons))
                foreach (var e in Items(buttons, source, "buttons"))
                {
                    var name = Name(e, source, "buttons");
                    var bb = new ButtonBinding { name = name };
                    string where = $"button '{name}'";
                    if (e.TryGetProperty("keys", out var k)) bb.keys = Keys(k, source, where);
                    if (e.TryGetProperty("mouse", out var m))
                        bb.mouse = Items(m, source, where).Select(x =>
                        {
                            var n = (int)Number(x, source, where);
                            // Checked while loading because Apply uses the number directly as an
                            // index into mouseButtons.
                            if (n is < 0 or > 4) throw new FormatException($"{source}: {where} names mouse button {n}; there are 0 to 4.");
                            return n;
                        }).ToArray();
                    if (e.TryGetProperty("pad", out var p))
                        bb.pad = Items(p, source, where).Select(x => Enum<PadButton>(x, source, where, "gamepad button")).ToArray();
                    b.buttons.Add(bb);
                }
            return b;
        }
    }

    /// <summary>Writes every named axis and button into <paramref name="state"/> from its keys, mouse delta and the gamepad.</summary>
    public void Apply(InputState state, GamepadState? pad)
    {
        foreach (var a in axes)
        {
            float v = 0f;
            // The break makes several held positive keys count once; a negative key held as well
            // brings the sum back to 0.
            foreach (var k in a.positive) if (state.keys[(int)k]) { v += 1f; break; }
            foreach (var k in a.negative) if (state.keys[(int)k]) { v -= 1f; break; }
            if (a.pad is { } pa && pad is { connected: true })
            {
                float p = pad.axes[(int)pa];
                // Rescales what lies beyond the dead zone so the value grows from 0 at its edge
                // instead of jumping. With 0.2, a stick at 0.6 gives (0.6 - 0.2) / 0.8 = 0.5, and
                // -1 still gives -1.
                if (MathF.Abs(p) > deadZone) v += MathF.Sign(p) * (MathF.Abs(p) - deadZone) / (1f - deadZone);
            }
            // Key and stick together can reach 2, so they are limited first. The mouse part is
            // added afterwards and stays unlimited, as it is a distance moved rather than a tilt.
            v = Math.Clamp(v, -1f, 1f);
            if (a.mouseAxis == 0) v += state.mouseDelta.x * a.sensitivity;
            else if (a.mouseAxis == 1) v += state.mouseDelta.y * a.sensitivity;
            state.axes[a.name] = v;
        }
        // Any one held source is enough. A button with none held is written as false, replacing
        // whatever the state had under that name.
        foreach (var b in buttons)
        {
            bool down = false;
            foreach (var k in b.keys) down |= state.keys[(int)k];
            foreach (var m in b.mouse) down |= state.mouseButtons[m];
            if (pad is { connected: true }) foreach (var p in b.pad) down |= pad.buttons[(int)p];
            state.buttons[b.name] = down;
        }
    }

    private static IEnumerable<JsonElement> Items(JsonElement e, string source, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"{source}: {where} must be a list.");
        return e.EnumerateArray().ToArray();
    }

    private static string Name(JsonElement e, string source, string list)
    {
        // The object check comes first because TryGetProperty throws on other kinds. Parse calls
        // this before reading an entry's other properties, so they rely on the check too.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString() is not { Length: > 0 } s)
            throw new FormatException($"{source}: every entry of {list} needs a \"name\".");
        return s;
    }

    private static string Text(JsonElement e, string source, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"{source}: {where} expects text, not {e.ValueKind}.");

    /// <summary>
    /// The kind is tested first since GetSingle throws on anything but a number. The finite test
    /// turns away values too large for a float, such as 1e39.
    /// </summary>
    private static float Number(JsonElement e, string source, string where) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new FormatException($"{source}: {where} expects a number.");

    private static Key[] Keys(JsonElement e, string source, string where) =>
        Items(e, source, where).Select(x =>
        {
            var k = Enum<Key>(x, source, where, "key");
            // Both are members of the enum, so the lookup above accepts them by name and they have
            // to be refused here.
            if (k is Key.None or Key.Count) throw new FormatException($"{source}: {where} names no real key ('{k}').");
            return k;
        }).ToArray();

    private static T Enum<T>(JsonElement e, string source, string where, string what) where T : struct, System.Enum
    {
        var s = Text(e, source, where);
        // TryParse also accepts digits: "3" would pass as North for a PadButton, so the integer
        // test refuses it. Case must match, so "south" is unknown.
        if (!System.Enum.TryParse<T>(s, ignoreCase: false, out var v) || !System.Enum.IsDefined(v) || int.TryParse(s, out _))
            throw new FormatException($"{source}: {where} names unknown {what} '{s}'.");
        return v;
    }
}
