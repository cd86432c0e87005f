using System.Globalization;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The container window's action bar: the action button ("TAKE ALL", "LOOT" when stealing, "BARTER"), the
/// auto-loot toggle (shown for plain looting only, written into the profile's gameplay settings) and the player's
/// carried weight as "Weight: N/M". The labels are rewritten only when what they show changes.
/// </summary>
public sealed class ContainerTransferController : SceneSingleton<ContainerTransferController>
{
    public const string TakeAllText = "TAKE ALL";
    public const string StealText = "LOOT";
    public const string BarterText = "BARTER";
    public const string WeightFormat = "Weight: {0}/{1}";

    public Label? Text;
    public CaptionButton? ButtonManager;
    public Button? ActionButton;
    public Toggle? AutoLootToggle;

    /// <summary>The action text follows the open container's mode (off for the market's bar, whose screen writes it).</summary>
    public bool FollowsContainerMode = true;

    private int shownWeight = int.MinValue, shownTotal = int.MinValue;
    private bool subscribed;
    private ContainerMode shownMode = (ContainerMode)(-1);

    /// <summary>The action button's label becomes <paramref name="text"/>.</summary>
    public void SetActionText(string text)
    {
        if (ButtonManager == null) return;
        ButtonManager.buttonText = "<b>" + text + "</b>";
        ButtonManager.UpdateUI();
    }

    protected override void OnEnable()
    {
        shownMode = (ContainerMode)(-1);
        var settings = Settings();
        if (AutoLootToggle != null && settings != null) AutoLootToggle.SetIsOnWithoutNotify(settings.Gameplay.AutoLoot);
    }

    protected override void Start() => StartCoroutine(SubscribeWhenReady());

    private System.Collections.IEnumerator SubscribeWhenReady()
    {
        while (GameManager.Instance == null || !GameManager.Instance.IsReady()) yield return null;
        Subscribe();
    }

    /// <summary>Binds the action button's tween and the toggle (the start routine does so once the game manager is ready).</summary>
    public void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        if (ActionButton != null)
        {
            var tween = ActionButton.GetComponent<ClickTween>();
            if (tween != null) ActionButton.onClick.AddListener(tween.Play);
        }
        if (AutoLootToggle != null) AutoLootToggle.onValueChanged.AddListener(AutoLootChanged);
    }

    private static void AutoLootChanged(bool on)
    {
        ParticleFXSystemExtensions.Play(static s => s.Tick);
        var settings = Settings();
        if (settings != null) settings.Gameplay.AutoLoot = on;
    }

    private static Game.Data.Settings? Settings()
    {
        var gm = GameManager.Instance;
        var profile = gm != null ? gm.LocalPlayerProfile : null;
        return profile != null ? profile.Settings : null;
    }

    protected override void Update()
    {
        var screen = InventoryController.Instance;
        var mode = screen != null ? screen.CurrentContainerMode : ContainerMode.None;
        var window = ContainerController.Instance;
        if (screen == null && window != null && window.OpenContainer != null) mode = window.OpenContainer.ContainerMode;
        if (FollowsContainerMode && mode != shownMode)
        {
            shownMode = mode;
            SetActionText(mode switch { ContainerMode.Barter => BarterText, ContainerMode.Steal => StealText, _ => TakeAllText });
            bool plain = mode == ContainerMode.None && (screen == null || screen.IsContainerMode);
            if (AutoLootToggle != null && AutoLootToggle.gameObject.activeSelf != plain) AutoLootToggle.gameObject.SetActive(plain);
        }
        var lvl = LevelController.Instance;
        var p = lvl != null ? lvl.Player : null;
        if (p == null || p.Fields.CarryWeightCapacity <= 0f || Text == null) return;
        int weight = (int)Math.Round(p.Fields.CarryWeight, MidpointRounding.ToEven);
        int total = (int)Math.Round(p.TotalCarryWeight, MidpointRounding.ToEven);
        if (weight == shownWeight && total == shownTotal) return;
        shownWeight = weight;
        shownTotal = total;
        Text.text = string.Format(CultureInfo.InvariantCulture, WeightFormat, weight, total);
    }
}
