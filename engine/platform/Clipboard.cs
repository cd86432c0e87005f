namespace Engine;

/// <summary>
/// The text of the system clipboard, which text fields copy to and paste from. The window host connects the real
/// clipboard through <see cref="Connect"/>; without a host (headless, in tests) it is a text kept in memory. Both
/// are reset for each runtime: not connected, empty.
/// </summary>
public static class Clipboard
{
    private static string s_text = "";
    private static Func<string?>? s_get;
    private static Action<string>? s_set;

    static Clipboard()
    {
        StaticState.Register(() =>
        {
            s_text = "";
            s_get = null;
            s_set = null;
        });
    }

    /// <summary>Routes the clipboard to the host's own reads and writes (for the current runtime).</summary>
    public static void Connect(Func<string?> get, Action<string> set)
    {
        s_get = get ?? throw new ArgumentNullException(nameof(get));
        s_set = set ?? throw new ArgumentNullException(nameof(set));
    }

    /// <summary>The clipboard's text; empty when it holds none or cannot be read.</summary>
    public static string GetText()
    {
        if (s_get == null) return s_text;
        try { return s_get() ?? ""; }
        catch (Exception e)
        {
            Debug.LogWarning("Clipboard: could not read the text: " + e.Message);
            return "";
        }
    }

    public static void SetText(string text)
    {
        text ??= "";
        if (s_set == null) { s_text = text; return; }
        try { s_set(text); }
        catch (Exception e) { Debug.LogWarning("Clipboard: could not write the text: " + e.Message); }
    }
}
