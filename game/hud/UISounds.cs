using Engine;
using Game.Presentation;

namespace Game.Hud;

// Seam: the effects and UI-sound hub (presentation and tools: effects hub, UI audio) replaces this file.
// It plays every UI sound on the hub's UI audio source; until the hub exists a play is only recorded,
// so the shared UI can already ask for its sounds and tests can see which ones it asked for.

/// <summary>The named clips of the UI sounds record.</summary>
public static class UISounds
{
    public static readonly AudioClip Dialog = new("Dialog");
    public static readonly AudioClip ButtonClickAudio = new("ButtonClickAudio");
    /// <summary>An empty clip: lists that must stay quiet play it in place of a notice sound.</summary>
    public static readonly AudioClip Silence = new("Silence");
    public static readonly AudioClip HudNotificationNotice = new("HudNotificationNotice");
    public static readonly AudioClip Tick = new("Tick");
}
