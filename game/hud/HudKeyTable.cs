using Engine;

namespace Game.Hud;

/// <summary>
/// The keys and mouse buttons that press the HUD's buttons, authored at <see cref="ConfigPath"/>. The player's input
/// step presses through it and the HUD draws each button's badge from it, so a badge always names the key that
/// presses its button. A button may have several rows; the first row with a badge gives the badge.
/// </summary>
public sealed class HudKeyTable
{
    public const string ConfigPath = "Config/HudKeys";

    public List<HudKeyBinding> Bindings = new();

    private static HudKeyTable? s_shipped;

    static HudKeyTable() => StaticState.Register(() => s_shipped = null);

    /// <summary>The shipped table, read once per runtime. A row with neither a key nor a mouse button is refused.</summary>
    public static HudKeyTable Shipped
    {
        get
        {
            if (s_shipped != null) return s_shipped;
            var table = Content.Load<HudKeyTable>(ConfigPath);
            for (int i = 0; i < table.Bindings.Count; i++)
            {
                var b = table.Bindings[i];
                if (b.Key != Key.None ? b.Mouse == -1 : b.Mouse is >= 0 and <= 2) continue;
                var problems = new ContentProblems();
                problems.Error("content/" + ConfigPath + ".json", $"$.Bindings[{i}]", "a HUD key names exactly one of a key or a mouse button (0 to 2)");
                problems.ThrowIfErrors("The HUD key table is broken");
            }
            return s_shipped = table;
        }
    }

    /// <summary>The badge text of <paramref name="button"/>, or null when no key presses it.</summary>
    public string? BadgeOf(HudButton button)
    {
        for (int i = 0; i < Bindings.Count; i++)
            if (Bindings[i].Button == button && !string.IsNullOrEmpty(Bindings[i].Badge)) return Bindings[i].Badge;
        return null;
    }
}

/// <summary>One key or mouse button (0 left, 1 right, 2 middle) pressing a HUD button, on the press or every frame it is held.</summary>
public sealed class HudKeyBinding
{
    public HudButton Button;
    public Key Key = Key.None;
    public int Mouse = -1;
    public bool Held;
    public string? Badge;

    /// <summary>The key or mouse button is pressed this frame (or held, for a held row).</summary>
    public bool IsActive()
    {
        if (Key != Key.None) return Held ? Input.GetKey(Key) : Input.GetKeyDown(Key);
        return Held ? Input.GetMouseButton(Mouse) : Input.GetMouseButtonDown(Mouse);
    }
}
