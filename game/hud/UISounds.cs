using Game.Presentation;

namespace Game.Hud;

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
