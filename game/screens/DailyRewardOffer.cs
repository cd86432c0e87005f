using System.Globalization;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The daily reward on the main menu: a panel on the right that names today's reward with its icon, the day of the
/// list and the streak, and a Claim button (or C). Claiming grants the reward's item to the active character and saves;
/// once claimed the panel says how long until the next one, and a clock that reads an earlier day than the last claim
/// says so instead. It shows while the menu's default band is up for a character that exists, and only after the
/// server clock has had its first answer, so a run never claims on the device clock and then again on the server's.
/// </summary>
public sealed class DailyRewardOffer : ScriptBehaviour
{
    public const string CanvasName = "DailyRewards";

    /// <summary>Over the main menu (100), under the loading overlay (1000) and the message box (2000).</summary>
    public const int SortingOrder = 110;

    public const string TitleText = "Daily reward";
    public const string ClaimCaption = "Claim  (C)";
    public const string UnknownRewardText = "This reward could not be given";

    public DailyRewardsController? Controller;
    public GameObject? Panel;
    public Label? Title;
    public Label? Reward;
    public Label? Details;
    public Image? Icon;
    public GameObject? ClaimButton;

    // what the panel shows now; a change of any writes the texts again
    private DailyRewardsStatus shown;
    private long shownMinutes = -1;
    private bool hasShown;
    private bool dialogWasOpen;
    private MainMenuScreen? menu;

    /// <summary>The text of the last grant (for tests and the log).</summary>
    public string LastGrant { get; private set; } = "";

    /// <summary>Builds the offer and its controller over the authored list in <paramref name="scene"/>.</summary>
    public static DailyRewardOffer CreateIn(Scene scene, DailyRewardsConfig? config)
    {
        var go = new GameObject(CanvasName, typeof(RectTransform));
        go.SetActive(false);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();
        var controller = go.AddComponent<DailyRewardsController>();
        controller.config = config;
        var offer = go.AddComponent<DailyRewardOffer>();
        offer.Controller = controller;

        // bottom right, below the character window
        var panel = SharedUiFactory.Rect(go.transform, "Panel", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48, 48), new Vector2(560, 300));
        SharedUiFactory.Panel(panel, UiStyle.Panel);
        var stripe = SharedUiFactory.Rect(panel, "Accent", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 4));
        SharedUiFactory.Panel(stripe, UiStyle.Accent, rounded: false);
        offer.Panel = panel.gameObject;

        var titleRt = SharedUiFactory.Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-56, 52));
        offer.Title = titleRt.gameObject.AddComponent<Label>();
        offer.Title.text = "<b>" + TitleText + "</b>";
        offer.Title.fontSize = UiStyle.TitleSize;
        offer.Title.color = UiStyle.Accent;
        offer.Title.alignment = TextAnchor.MiddleLeft;
        offer.Title.wrap = false;

        var iconRt = SharedUiFactory.Rect(panel, "Icon", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -84), new Vector2(92, 92));
        SharedUiFactory.Panel(iconRt, UiStyle.Row);
        var iconImageRt = SharedUiFactory.Fill(iconRt, "Image", 8f);
        offer.Icon = iconImageRt.gameObject.AddComponent<Image>();
        offer.Icon.preserveAspect = true;

        var rewardRt = SharedUiFactory.Rect(panel, "Reward", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(136, -84), new Vector2(-164, 44));
        offer.Reward = rewardRt.gameObject.AddComponent<Label>();
        offer.Reward.fontSize = UiStyle.BodySize;
        offer.Reward.color = UiStyle.Text;
        offer.Reward.alignment = TextAnchor.MiddleLeft;
        offer.Reward.wrap = false;

        var detailsRt = SharedUiFactory.Rect(panel, "Details", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(136, -130), new Vector2(-164, 64));
        offer.Details = detailsRt.gameObject.AddComponent<Label>();
        offer.Details.fontSize = UiStyle.SmallSize;
        offer.Details.color = UiStyle.TextDim;
        offer.Details.alignment = TextAnchor.UpperLeft;

        var claimRt = SharedUiFactory.Rect(panel, "Claim", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(-56, 72));
        SharedUiFactory.Button(claimRt, ClaimCaption, primary: true, onClick: offer.Claim);
        offer.ClaimButton = claimRt.gameObject;

        panel.gameObject.SetActive(false);
        if (scene != go.scene) Scenes.MoveGameObjectToScene(go, scene);
        go.SetActive(true);
        return offer;
    }

    private DailyRewardsService? Service => Controller != null ? Controller.Service : null;

    /// <summary>The local time the rules are asked about: the server clock's, else the device's.</summary>
    private DateTime Now
    {
        get
        {
            var clock = Controller != null ? Controller.TimeProvider : null;
            return Obj.Alive(clock) ? clock!.DateAndTime : Clock.LocalNow;
        }
    }

    /// <summary>The offer may show: a list, the menu's default band for a character that exists, and a clock that has answered.</summary>
    public bool IsAvailable
    {
        get
        {
            if (Service == null) return false;
            var level = LevelController.Instance;
            if (level == null || level.GameStatus != GameStatus.Menu || !level.isPlayerInitialized || level.Player == null) return false;
            if (menu == null) menu = Objects.FindFirst<MainMenuScreen>(includeInactive: true);
            if (menu != null && (menu.DefaultLayout == null || !menu.DefaultLayout.activeInHierarchy)) return false;
            var clock = Controller!.TimeProvider;
            return clock is not ServerDateTimeService server || server.FirstAttemptDone;
        }
    }

    protected override void Update()
    {
        bool show = IsAvailable;
        if (Panel != null && Panel.activeSelf != show) Panel.SetActive(show);
        var box = UserDialogManager.Instance;
        bool dialogOpen = box != null && box.IsOpen;
        if (!show)
        {
            hasShown = false;
            dialogWasOpen = dialogOpen;
            return;
        }
        var now = Now;
        var status = Service!.GetStatus(now);
        Refresh(status);
        // the menu's own keys rule while a box or the options screen is up (nor on the frame a box closes)
        if (status.CanClaim && !dialogOpen && !dialogWasOpen && !OptionsController.HoldsInput && Input.GetKeyDown(Key.C)) Claim();
        dialogWasOpen = dialogOpen;
    }

    /// <summary>Claims today's reward and gives it to the active character; nothing when the rules refuse.</summary>
    public void Claim()
    {
        var service = Service;
        var player = LevelController.Instance != null ? LevelController.Instance.Player : null;
        if (service == null || player == null || !IsAvailable) return;
        var result = service.TryClaim(Now);
        if (!result.Claimed) return;
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        Grant(player, result.Reward);
        Refresh(result.Status);
    }

    private void Grant(CharacterControl player, DailyRewardDefinition reward)
    {
        var toasts = StatusNotificationsController.Instance;
        if (reward.IsEmpty || !ContentDatabase.TryById<Item>(reward.RewardId, out var item) || player.Inventory == null)
        {
            Debug.LogError("Daily rewards: the reward '" + reward.RewardId + "' is not an item; nothing was given");
            if (toasts != null) toasts.ShowCritical(UnknownRewardText);
            return;
        }
        player.Inventory.Add(new InventoryItem { Id = item.id, Count = reward.Amount });
        LastGrant = RewardText(item, reward.Amount);
        Debug.Log("[PlayerAction] DailyReward " + LastGrant);
        if (toasts != null) toasts.ShowSuccess(TitleText + ": " + LastGrant);
        var gm = GameManager.Instance;
        if (gm != null) gm.AutoSave(true);
    }

    private void Refresh(DailyRewardsStatus status)
    {
        long minutes = status.Availability == DailyRewardsAvailability.AlreadyClaimed ? (long)Math.Ceiling(status.TimeUntilNextClaim.TotalMinutes) : 0;
        if (hasShown && status == shown && minutes == shownMinutes) return;
        hasShown = true;
        shown = status;
        shownMinutes = minutes;
        var service = Service!;
        var inv = CultureInfo.InvariantCulture;
        if (ClaimButton != null && ClaimButton.activeSelf != status.CanClaim) ClaimButton.SetActive(status.CanClaim);
        switch (status.Availability)
        {
            case DailyRewardsAvailability.CanClaim:
            {
                var reward = service.GetRewardDefinition(status.NextRewardIndex);
                ShowReward(reward);
                int day = status.NextRewardIndex + 1;
                int streak = status.IsStreakBroken ? 0 : status.CurrentStreak;
                SetDetails(string.Format(inv, "Day {0} of {1}", day, status.RewardsCount)
                    + (streak > 0 ? string.Format(inv, "\nStreak: {0} {1}", streak, streak == 1 ? "day" : "days")
                        : status.IsStreakBroken ? "\nA day was missed: back to day 1" : "\nCome back every day"));
                break;
            }
            case DailyRewardsAvailability.AlreadyClaimed:
            {
                ShowReward(service.GetRewardDefinition(status.NextRewardIndex));
                long h = minutes / 60, m = minutes % 60;
                SetDetails(string.Format(inv, "Claimed today. Next reward in {0} h {1:00} min\nStreak: {2} {3}", h, m,
                    status.CurrentStreak, status.CurrentStreak == 1 ? "day" : "days"));
                break;
            }
            case DailyRewardsAvailability.TimeWentBackwards:
                ShowReward(null);
                SetDetails("The clock reads an earlier day than your last claim.\nThe next reward comes after that day.");
                break;
            default:
                ShowReward(null);
                SetDetails("");
                break;
        }
    }

    private void ShowReward(DailyRewardDefinition? reward)
    {
        Item? item = null;
        if (reward != null && !reward.IsEmpty && ContentDatabase.TryById<Item>(reward.RewardId, out var found)) item = found;
        if (Reward != null) Reward.text = item != null ? RewardText(item, reward!.Amount) : "";
        if (Icon != null)
        {
            var player = LevelController.Instance != null ? LevelController.Instance.Player : null;
            Icon.sprite = item != null ? UIManagerExtensions.GetIconSprite(item, player) : null;
            Icon.enabled = Icon.sprite != null;
        }
    }

    private void SetDetails(string text)
    {
        if (Details != null) Details.text = text;
    }

    /// <summary>"2 × Bandage Kit"; a single item by its name alone.</summary>
    public static string RewardText(Item item, int amount)
        => amount > 1 ? amount.ToString("N0", CultureInfo.InvariantCulture) + " × " + item.DisplayName : item.DisplayName;
}
