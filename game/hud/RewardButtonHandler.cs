using Engine;
using Engine.UI;
using Game.Data;
using Game.Presentation;
using Game.Services;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// A button that offers one reward for watching a rewarded advert (a timed bonus effect, say). It is interactable
/// only while the offer can be taken and the reward's effect is not already on the player; while it is, the mask
/// shows. Its labels carry the reward's name. A click starts the advert half a second of real time later; clicks in
/// that half second are ignored, and the offer is looked at again when it ends.
/// </summary>
public sealed class RewardButtonHandler : ScriptBehaviour
{
    /// <summary>Seconds of real time between the click and the advert.</summary>
    public const float StartDelay = 0.5f;

    public const string NoNameOnTextsWarning = "[RewardButtonHandler] RewardItem.DisplayName is null while setting button texts.";
    public const string NoNameOnClickWarning = "[RewardButtonHandler] RewardItem.DisplayName is null on click.";

    /// <summary>The interactable state last given to the button; none before the first frame.</summary>
    [NotAuthored] public bool? isActive;

    [NotAuthored] public Button? Button;

    public RewardItem? RewardItem;

    /// <summary>The labels that show the reward's name.</summary>
    public List<Label> Texts = new();

    /// <summary>Put before the name on every label.</summary>
    public string TextPrefix = "";

    /// <summary>Shown while the reward's effect is on the player.</summary>
    public Image? ActiveMask;

    private bool startPending;
    private Action? onClick;

    /// <summary>
    /// A reward button under <paramref name="parent"/>: a button labelled with the prefix and the reward's name, and
    /// over it the mask (hidden until the reward's effect is on the player) saying so.
    /// </summary>
    public static RewardButtonHandler Create(RectTransform parent, string name, RewardItem? reward, string prefix, string activeText,
        Vector2 position, Vector2 size)
    {
        var rt = SharedUiFactory.Rect(parent, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), position, size);
        var caption = SharedUiFactory.Button(rt, "", primary: false);
        var mask = SharedUiFactory.Panel(SharedUiFactory.Fill(rt, "ActiveMask"), new Color(0.07f, 0.08f, 0.09f, 1f));
        var maskText = SharedUiFactory.Label(mask.transform, "Text", activeText, UiStyle.SmallSize, UiStyle.Accent, TextAnchor.MiddleCenter, bold: true);
        maskText.wrap = false;
        maskText.raycastTarget = false;
        mask.gameObject.SetActive(false);
        var handler = rt.gameObject.AddComponent<RewardButtonHandler>();
        handler.RewardItem = reward;
        handler.TextPrefix = prefix;
        if (caption.label != null) handler.Texts.Add(caption.label);
        handler.ActiveMask = mask;
        return handler;
    }

    /// <summary>A click waits out <see cref="StartDelay"/>.</summary>
    public bool IsStartPending => startPending;

    protected override void Start()
    {
        Button = GetComponent<Button>();
        if (Button != null) Button.onClick.AddListener(onClick ??= OnClick);
        if (Texts == null) return;
        string name = RewardItem != null ? RewardItem.DisplayName : "";
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogWarning(NoNameOnTextsWarning);
            name = "";
        }
        for (int i = 0; i < Texts.Count; i++)
            if (Texts[i] != null) Texts[i].text = TextPrefix + name;
    }

    protected override void Update()
    {
        bool active = IsActive();
        bool interactable = IsAvailable() && !active;
        if (ActiveMask != null && ActiveMask.gameObject.activeSelf != active) ActiveMask.gameObject.SetActive(active);
        if (isActive == interactable) return;
        if (Button != null) Button.interactable = interactable;
        isActive = interactable;
    }

    /// <summary>The reward is a spell effect whose status the player already shows.</summary>
    public bool IsActive()
    {
        if (RewardItem == null || RewardItem.Item is not EffectWithSpell effect) return false;
        var status = effect.Spell != null && effect.Spell.Effect != null ? effect.Spell.Effect.StatusEffect : null;
        if (status == null) return false;
        var level = LevelController.Instance;
        var player = level != null ? level.Player : null;
        return player != null && player.HasStatusEffect(status);
    }

    /// <summary>No reward waits on the level and a rewarded advert is ready.</summary>
    public bool IsAvailable()
    {
        var level = LevelController.Instance;
        return !(level != null && level.IsRewardPending) && AdProvider.IsRewardedReady;
    }

    private void OnClick()
    {
        string name = RewardItem != null && !string.IsNullOrEmpty(RewardItem.DisplayName) ? RewardItem.DisplayName : "";
        string buttonName = Button != null ? Button.gameObject.name : gameObject.name;
        Debug.Log("[RewardButtonHandler] Click. RewardItem.DisplayName='" + (name.Length > 0 ? name : "<null>") + "', Button='" + buttonName + "'");
        if (name.Length == 0) Debug.LogWarning(NoNameOnClickWarning);
        if (startPending)
        {
            Debug.Log("[RewardButtonHandler] Click ignored: the advert is about to start.");
            return;
        }
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        startPending = true;
        CoroutineTask.Delay(StartDelay).EndWith(() => StartAdvert(buttonName));
    }

    private void StartAdvert(string buttonName)
    {
        startPending = false;
        if (IsDestroyed) return;
        if (!IsAvailable())
        {
            Debug.Log("[RewardButtonHandler] The offer went while the advert was starting. Button='" + buttonName + "'");
            return;
        }
        RewardedAdInfo.Current.Set(RewardItem, RewardedAdInfo.OnSuccessCallback);
        LevelController.LogAnalytics("RewardButtonClick", "text", buttonName);
        AdProvider.Instance?.ShowRewardedAd();
    }
}
