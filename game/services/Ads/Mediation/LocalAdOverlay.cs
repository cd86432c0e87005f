using System.Globalization;
using Engine;
using Engine.UI;
using Game.Hud;

namespace Game.Services;

/// <summary>
/// The local advert service's full-screen advert: one of the game's own spots on a card over everything else, holding
/// the input while it is up (the game reads nothing pressed; its own buttons and Esc work). A rewarded advert counts
/// down, then rewards and lets the player close it; Skip or Esc before the end closes it with no reward. An
/// interstitial can be closed (Close or Esc) once its wait has run. Timed in real time, so a paused game counts too.
/// </summary>
public sealed class LocalAdOverlay : ScriptBehaviour
{
    /// <summary>Over the message box (2000) and the loading overlay (1000).</summary>
    public const int SortingOrder = 5000;

    public const string RootName = "AdvertOverlay";
    public const string Title = "Advert (stand-in)";
    public const string RewardEarnedText = "Reward earned";
    public const string AdvertOverText = "Advert over";

    public bool Rewarded;

    /// <summary>Rewarded: the countdown; interstitial: the wait before it can be closed.</summary>
    public float Seconds;

    public float StartTime;
    public Label? Countdown;
    public Image? BarFill;
    public Button? Close;
    public GameObject? Skip;

    private Action? onReward;
    private Action<bool>? onClosed;
    private InputHold? hold;
    private bool done;
    private bool closed;
    private int shownSeconds = -1;

    /// <summary>The advert has run its time (rewarded, or closable).</summary>
    public bool IsDone => done;

    /// <summary>Puts an advert up over everything; <paramref name="closed"/> hears, once, whether it ran to its end.</summary>
    internal static LocalAdOverlay Open(LocalAdSpotShown spot, bool rewarded, float seconds, Action? reward, Action<bool> closed)
    {
        var root = new GameObject(RootName, typeof(RectTransform));
        Scenes.KeepAcrossLoads(root);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        var overlay = root.AddComponent<LocalAdOverlay>();
        overlay.Rewarded = rewarded;
        overlay.Seconds = Math.Max(0f, seconds);
        overlay.StartTime = AdProvider.RealTime;
        overlay.onReward = reward;
        overlay.onClosed = closed;
        overlay.Build(spot);
        overlay.hold = Input.Hold();
        overlay.Refresh();
        return overlay;
    }

    private void Build(LocalAdSpotShown spot)
    {
        var rt = (RectTransform)transform;
        // the backdrop takes every click meant for what lies under it
        SharedUiFactory.Panel(SharedUiFactory.Fill(rt, "Backdrop"), new Color(0.02f, 0.025f, 0.03f, 0.96f), rounded: false);
        var tag = SharedUiFactory.Rect(rt, "Tag", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -28), new Vector2(700, 44));
        SharedUiFactory.Label(tag, "Text", Title, UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft).wrap = false;

        var card = SharedUiFactory.Rect(rt, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1240, 640));
        SharedUiFactory.Panel(card, UiStyle.Window);

        var pictureRt = SharedUiFactory.Rect(card, "Picture", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(512, 288));
        SharedUiFactory.Panel(pictureRt, UiStyle.PanelRaised);
        var pictureImage = SharedUiFactory.Rect(pictureRt, "Image", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-12, -12))
            .gameObject.AddComponent<Image>();
        pictureImage.preserveAspect = true;
        pictureImage.raycastTarget = false;
        if (!string.IsNullOrEmpty(spot.Picture) && Content.TryLoad<Sprite>(spot.Picture, out var sprite)) pictureImage.sprite = sprite;
        else pictureImage.enabled = false;

        const float textX = 40 + 512 + 40;
        var headline = SharedUiFactory.Rect(card, "Headline", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(textX, -40), new Vector2(-textX - 40, 64));
        SharedUiFactory.Label(headline, "Text", spot.Headline, UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleLeft, bold: true).wrap = false;
        var subtitle = SharedUiFactory.Rect(card, "Subtitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(textX, -108), new Vector2(-textX - 40, 40));
        SharedUiFactory.Label(subtitle, "Text", spot.Subtitle, UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft).wrap = false;
        var body = SharedUiFactory.Rect(card, "Body", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(textX, -164), new Vector2(-textX - 40, 300));
        SharedUiFactory.Label(body, "Text", spot.Text, UiStyle.BodySize, UiStyle.Text, TextAnchor.UpperLeft);

        var track = SharedUiFactory.Rect(card, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 136), new Vector2(-80, 10));
        SharedUiFactory.Panel(track, UiStyle.Row, rounded: false).raycastTarget = false;
        var fill = SharedUiFactory.Rect(track, "Fill", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        BarFill = SharedUiFactory.Panel(fill, UiStyle.Accent, rounded: false);
        BarFill.raycastTarget = false;
        BarFill.type = ImageType.Filled;
        BarFill.fillAmount = 0f;

        var countdown = SharedUiFactory.Rect(card, "Countdown", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 40), new Vector2(700, 72));
        Countdown = SharedUiFactory.Label(countdown, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
        Countdown.wrap = false;

        var closeRt = SharedUiFactory.Rect(card, "Close", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(240, 72));
        Close = SharedUiFactory.Button(closeRt, "Close", primary: true, onClick: Finish).button;
        Close!.interactable = false;
        if (Rewarded)
        {
            var skipRt = SharedUiFactory.Rect(card, "Skip", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40 - 240 - UiStyle.Gap, 40), new Vector2(240, 72));
            SharedUiFactory.Button(skipRt, "Skip", primary: false, onClick: Finish);
            Skip = skipRt.gameObject;
        }
    }

    protected override void Update()
    {
        if (closed) return;
        Refresh();
        if (hold != null && hold.GetKeyDown(Key.Escape) && (Rewarded || done)) Finish();
    }

    // the countdown: the bar every frame, the text when its whole second changes, the end once
    private void Refresh()
    {
        float elapsed = AdProvider.RealTime - StartTime;
        if (BarFill != null) BarFill.fillAmount = Seconds > 0f ? Math.Clamp(elapsed / Seconds, 0f, 1f) : 1f;
        if (!done && elapsed >= Seconds)
        {
            done = true;
            if (Close != null) Close.interactable = true;
            if (Skip != null) Skip.SetActive(false);
            if (Rewarded) onReward?.Invoke();
            if (Countdown != null) Countdown.text = Rewarded ? (onReward != null ? RewardEarnedText : AdvertOverText) : "";
            return;
        }
        if (done) return;
        int left = (int)MathF.Ceiling(Seconds - elapsed);
        if (left == shownSeconds || Countdown == null) return;
        shownSeconds = left;
        var s = left.ToString(CultureInfo.InvariantCulture);
        Countdown.text = Rewarded ? "Reward in " + s + " s" : "Close in " + s + " s";
    }

    /// <summary>Closes the advert: Close after the end, Skip or Esc before it.</summary>
    public void Finish()
    {
        if (closed) return;
        closed = true;
        hold?.Release();
        var callback = onClosed;
        onClosed = null;
        Destroy(gameObject);
        callback?.Invoke(done);
    }

    /// <summary>Takes the advert down without a word to anyone (its advert object was destroyed).</summary>
    public void Dismiss()
    {
        if (closed) return;
        closed = true;
        onClosed = null;
        hold?.Release();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // taken down from outside (the runtime ends): the advert is closed as it stands
        if (closed) return;
        closed = true;
        hold?.Release();
        var callback = onClosed;
        onClosed = null;
        callback?.Invoke(done);
    }
}
