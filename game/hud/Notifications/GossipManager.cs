using Engine;
using Game.Shell;
using Game.World;

namespace Game.Hud;

/// <summary>
/// The talk window: shows, late in every frame, whatever the player's current talk zone and line say: the NPC's name
/// (or the dialog's title) as title, a typing animation while the line types, then its text with the player's answer
/// on the confirm button and a cancel button that ends the talk. It closes while the player has no zone or no line.
/// </summary>
public sealed class GossipManager : SceneSingleton<GossipManager>
{
    /// <summary>What the window shows while a line types, each for a quarter of a second.</summary>
    public static readonly string[] TypingTextAnimation = { ".", "..", "...", "" };

    [NotAuthored] public LevelController? level;

    /// <summary>The window of the widget kit: title, description, confirm and cancel buttons.</summary>
    public ModalWindow? DialogWindow;

    /// <summary>The confirm button's caption holder, taken at start.</summary>
    [NotAuthored] public CaptionButton? OkButton;

    /// <summary>Start of the current typing cycle, in seconds of scaled time; 0 when not typing.</summary>
    [NotAuthored] public float TypingStartTime;

    private bool wired;

    /// <summary>The window shows.</summary>
    public bool IsOpen => DialogWindow != null && DialogWindow.isOn;

    protected override void Start()
    {
        level = LevelController.Instance;
        Wire();
    }

    private void Wire()
    {
        if (wired || DialogWindow == null) return;
        wired = true;
        var confirm = DialogWindow.confirmButton;
        OkButton = confirm != null ? confirm.GetComponent<CaptionButton>() : null;
        DialogWindow.onConfirm.AddListener(OnConfirm);
        DialogWindow.onCancel.AddListener(OnCancel);
    }

    /// <summary>The typing text for <paramref name="elapsed"/> seconds into a typing cycle; clamped to the four texts.</summary>
    public static string TypingText(float elapsed)
    {
        int k = (int)MathF.Floor(elapsed * 4f);
        return TypingTextAnimation[Math.Clamp(k, 0, TypingTextAnimation.Length - 1)];
    }

    protected override void LateUpdate()
    {
        var window = DialogWindow;
        if (window == null) return;
        Wire();
        var lvl = level != null ? level : LevelController.Instance;
        var player = lvl != null ? lvl.Player : null;
        if (player == null) return;
        var zone = player.Fields.CurrentDialog;
        var gossip = player.Fields.CurrentGossip;
        if (zone == null || gossip == null)
        {
            window.CloseWindow();
            return;
        }

        float now = Time.time;
        bool typing = zone.IsTyping;
        if (!typing) TypingStartTime = 0f;
        else if (TypingStartTime == 0f || now - TypingStartTime >= 1f) TypingStartTime = now;

        SetShown(window.cancelButton, !typing);
        SetShown(window.confirmButton, !typing);

        window.windowTitle = zone.NPCTemplate != null ? zone.NPCTemplate.DisplayName ?? "" : zone.Dialog != null ? zone.Dialog.Title ?? "" : "";
        window.windowDescription = typing ? TypingText(now - TypingStartTime) : gossip.NPC_Message ?? "";
        if (OkButton != null)
        {
            OkButton.buttonText = gossip.User_Message ?? "";
            OkButton.UpdateUI();
        }
        window.UpdateUI();
        window.OpenWindow();
    }

    private static void SetShown(Component? button, bool shown)
    {
        if (button != null && button.gameObject.activeSelf != shown) button.gameObject.SetActive(shown);
    }

    // the confirm button: the player answers, unless the line still types
    private void OnConfirm()
    {
        var zone = CurrentZone();
        if (zone != null && !zone.IsTyping) zone.Next();
    }

    // the cancel button ends the talk
    private void OnCancel()
    {
        var zone = CurrentZone();
        if (zone != null) zone.Close();
    }

    private UserDialog? CurrentZone()
    {
        var lvl = level != null ? level : LevelController.Instance;
        var player = lvl != null ? lvl.Player : null;
        return player != null ? player.Fields.CurrentDialog : null;
    }

    /// <summary>A talk window below <paramref name="canvasRoot"/>: the widget kit's message-box window ("Gossip") with this manager on it.</summary>
    public static GossipManager CreateIn(Transform canvasRoot)
    {
        var (root, window, ok, cancel) = SharedUiFactory.MessageBoxWindow(canvasRoot, "Gossip");
        // the talk sits low on the screen over an undimmed world, so the NPC stays in view; answers get a wide button
        var dim = window.transform.Find("Dim");
        if (dim != null) dim.gameObject.SetActive(false);
        if (window.frame != null)
        {
            var frame = window.frame;
            frame.anchorMin = frame.anchorMax = new Vector2(0.5f, 0f);
            frame.pivot = new Vector2(0.5f, 0f);
            frame.anchoredPosition = new Vector2(0f, 32f);
            frame.sizeDelta = new Vector2(1000f, 300f);
        }
        var okRt = (RectTransform)ok.transform;
        okRt.sizeDelta = new Vector2(420f, okRt.sizeDelta.y);
        var cancelRt = (RectTransform)cancel.transform;
        cancelRt.anchoredPosition = new Vector2(okRt.anchoredPosition.x - 420f - 16f, cancelRt.anchoredPosition.y);
        var manager = root.gameObject.AddComponent<GossipManager>();
        manager.DialogWindow = window;
        manager.Wire();
        return manager;
    }
}
