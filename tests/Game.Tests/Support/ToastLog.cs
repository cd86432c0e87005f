using Engine;
using Game.Hud;

namespace Game.Tests;

/// <summary>
/// A toast controller without a toast list, so every toast lands in the log as "No toast list for: ...", and a log
/// capture to read them back.
/// </summary>
internal sealed class ToastLog
{
    public readonly LogCapture Log = new();

    public ToastLog()
    {
        LogHub.AddSink(Log);
        new GameObject("Toasts").AddComponent<StatusNotificationsController>();
    }

    /// <summary>How many toasts ended with <paramref name="text"/>, as shown (markup drops out, escaped text shows as written).</summary>
    public int Count(string text) => Log.Lines.Count(l => Engine.UI.RichText.PlainText(l.Text).EndsWith(text, StringComparison.Ordinal));
}
