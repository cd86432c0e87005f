using System.Collections;
using Engine;
using Engine.UI;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Services;

namespace Game.Shell;

// The round of a generated area: deciding victory or defeat once, the status label, the victory offers, the winner,
// the revive advert from the end screen, the granted reward and the HUD's restart.
public sealed partial class LevelController
{
    public const string AreaClearedText = "AREA CLEARED";
    public const string SafeAreaText = "SAFE AREA";
    public const string DiedText = "YOU HAVE DIED";

    /// <summary>Game seconds after the player is placed before the round can be decided.</summary>
    public const float RoundDecisionDelay = 1f;

    /// <summary>Unscaled seconds a victory label stays before it hides.</summary>
    public const float VictoryLabelTime = 2f;

    /// <summary>A money offer below or at this amount is not shown.</summary>
    public const float MinMoneyReward = 250f;

    /// <summary>Seconds a victory offer stays on the notification stack.</summary>
    public const float OfferDuration = 30f;

    /// <summary>The round's winner for the end screen: the player on victory, else its killer or a survivor.</summary>
    public CharacterControl? Winner { get; set; }

    /// <summary>The effect shown with a victory label (none in a safe area).</summary>
    public GameObject? StatusLabelFX;

    /// <summary>Drives the label's "Hide" fade; found on <see cref="StatusLabel"/> when the status UI is bound.</summary>
    public StatusLabelAnimator? StatusLabelAnimator;

    /// <summary>The status label's opacity.</summary>
    public CanvasGroup? StatusLabelCanvasGroup;

    /// <summary>The end screen's buttons, shown by the end-screen task.</summary>
    public GameObject? ReviveButton;
    public GameObject? ContinueButton;

    private int notificationDelay;
    private CoroutineTask? hideVictoryLabel;

    /// <summary>Binds the status UI: its root, the label (its text, fade and opacity found on it), the label's effect and the end-screen buttons.</summary>
    public void BindStatusUI(GameObject statusUI, GameObject label, GameObject? labelFX, GameObject? revive, GameObject? continueButton)
    {
        StatusUI = statusUI;
        StatusLabel = label;
        StatusLabelText = label.GetComponentInChildren<Engine.UI.Label>(true);
        StatusLabelAnimator = label.GetComponent<StatusLabelAnimator>();
        StatusLabelCanvasGroup = label.GetComponent<CanvasGroup>();
        StatusLabelFX = labelFX;
        ReviveButton = revive;
        ContinueButton = continueButton;
    }

    /// <summary>The outcome is decided (or the exit was taken) and the loading overlay is gone.</summary>
    public bool IsGameStatusVisible
        => (levelState.IsVictorySet || levelState.IsExitTrigger) && LoadingScreen.Instance != null && LoadingScreen.Opacity <= 0f;

    partial void RunRoundLogic()
    {
        if (!IsLevelGenerated) return;
        StatusLabelUpdate();
        SetActivePlayer();

        // enemies are the live characters of the other teams that stand hostile to the player's side: a neutral
        // trader or a friendly camp keeps no round undecided
        LiveTeams.Clear();
        int own = 0, enemies = 0, surrendered = 0;
        var side = OwnSideRepresentative();
        var factions = FactionManager != null ? FactionManager : Game.AI.FactionManager.Instance;
        for (int team = 0; team < TeamCount; team++)
        {
            if (!Teams.TryGetValue(team, out var status)) continue;
            int live = status.LiveCharacters;
            if (team == 0) own += live;
            else if (side == null)
            {
                enemies += live;
                surrendered += status.SurrenderedCharacters;
            }
            else
            {
                enemies += status.LiveCharactersHostileTo(side, factions, out int gaveUp);
                surrendered += gaveUp;
            }
            if (live > 0) LiveTeams.Add(team);
        }
        if (LiveTeams.Count > 0) PlayersCreated = true;

        if (gameStatus != GameStatus.Playing || levelState.IsRoundOver) return;
        if (Time.time - levelState.StartTime < RoundDecisionDelay) return;
        var player = Player;
        bool playerAlive = player != null && !player.IsDead;
        if (playerAlive && player!.CharacterProfile != null && player.CharacterProfile.IsPermanentDeath) return;

        if (enemies == 0 || own == 0)
        {
            levelState.IsVictory = own > 0;
            notificationDelay = 0;
            bool buffsPossible = own > 0 && playerAlive && Location != null;
            if (!levelState.IsVictorySet) DecideRound(surrendered, playerAlive, buffsPossible);
        }
        if (own == 0 && levelState.IsVictorySet && !levelState.IsRoundOver) LoseWonRound();

        if (LiveTeams.Count == 0 && PlayersCreated)
        {
            levelState.IsVictory = false;
            SetStatusText(DiedText);
            levelState.RoundOverTime = Time.time;
            levelState.IsRoundOver = true;
            GameStatus = GameStatus.EndScreen;
        }
    }

    /// <summary>The character whose relations decide who is an enemy: the player, else a live member of team 0.</summary>
    private CharacterControl? OwnSideRepresentative()
    {
        if (Player != null) return Player;
        if (!Teams.TryGetValue(0, out var own)) return null;
        foreach (var c in own.Characters)
            if (c != null && !c.IsDead) return c;
        return null;
    }

    private void DecideRound(int surrendered, bool playerAlive, bool buffsPossible)
    {
        levelState.Surrendered = surrendered;
        levelState.IsVictorySet = true;
        bool fought = levelState.Kills > 0 || levelState.Surrendered > 0;
        bool victory = levelState.IsVictory;
        SetStatusText(victory ? (fought ? AreaClearedText : SafeAreaText) : DiedText);
        if (victory && fought)
        {
            AreaCleared.Invoke();
            PlayerServicesController.ReportTrigger(Game.Data.AchievementTrigger.AreaCleared, 1);
        }
        levelState.RoundOverTime = Time.time;

        bool adReady = !IsRewardPending && AdProvider.IsRewardedReady;
        var settings = Config.GameSettings;
        if (buffsPossible && adReady)
        {
            float interval = GetStatusEffectRewardNotificationCheckDelay();
            TryShowStatusEffectRewardNotification(LoadOffer(settings.CraftingSpeedRewardNotficationActionHandler), ref notificationDelay, interval);
            TryShowStatusEffectRewardNotification(LoadOffer(settings.SellPriceNotficationActionHandler), ref notificationDelay, interval);
        }
        if (victory && fought && playerAlive && adReady)
        {
            ShowMoneyOffer(LoadOffer(settings.VictoryMoneyRewardNotficationActionHandler));
            ShowHealthOffer(LoadOffer(settings.VictoryHealthRewardNotficationActionHandler));
        }

        Winner = ChooseWinner(victory);
        if (Winner != null && Winner.IsAI && Winner.StaticFields.Team > 0 && Winner.Animator != null) Winner.Animator.SetBool("IsPlayer", true);

        if (!victory)
        {
            levelState.IsRoundOver = true;
            GameStatus = GameStatus.EndScreen;
        }
    }

    // A round won earlier ("SAFE AREA", "AREA CLEARED") whose own side has fallen since, to an enemy that still lives
    // or came later: it ends in defeat like an undecided one, so the end screen comes with its Revive and Continue.
    // The victory label's hide is stopped and the label shown again, now as "YOU HAVE DIED".
    private void LoseWonRound()
    {
        levelState.IsVictory = false;
        SetStatusText(DiedText);
        levelState.RoundOverTime = Time.time;
        Winner = ChooseWinner(false);
        if (Winner != null && Winner.IsAI && Winner.StaticFields.Team > 0 && Winner.Animator != null) Winner.Animator.SetBool("IsPlayer", true);
        hideVictoryLabel?.Stop();
        hideVictoryLabel = null;
        if (StatusLabelFX != null) StatusLabelFX.SetActive(false);
        if (StatusLabel != null) StatusLabel.SetActive(false);
        levelState.IsStatusShown = false;
        levelState.IsRoundOver = true;
        GameStatus = GameStatus.EndScreen;
    }

    // The player on victory; else the player's killer; else a random member of the first live team.
    private CharacterControl? ChooseWinner(bool victory)
    {
        var player = Player;
        if (victory) return player;
        var winner = player != null ? player.Fields.Slayer : null;
        if (winner != null || LiveTeams.Count == 0) return winner;
        if (!Teams.TryGetValue(LiveTeams[0], out var team) || team.Characters.Count == 0) return null;
        return team.Characters[Rng.Range(0, team.Characters.Count)];
    }

    private void SetStatusText(string text)
    {
        if (StatusLabelText != null) StatusLabelText.text = text;
    }

    /// <summary>The text the status label shows (empty without a label).</summary>
    public string StatusText => StatusLabelText != null ? StatusLabelText.text : "";

    // ----- the victory offers

    /// <summary>
    /// The money a victory offers: the player's damage over the last hour, divided by a random divisor in
    /// [2.9, 3.1], times the area's money rate, the difficulty's loot scale and 1.25.
    /// </summary>
    public float MoneyRewardAmount(float divisor)
    {
        var damage = DamageSystem != null ? DamageSystem.GetDamageDone(null, Player, 3600f) : 0f;
        float rate = CurrentArea != null ? CurrentArea.AreaProperties.MoneyRewardRate : 1f;
        float loot = Difficulty != null ? Difficulty.LootScale : 1f;
        return damage / divisor * rate * loot * 1.25f;
    }

    /// <summary>The offer's value: the amount rounded to the nearest whole number, halves to even.</summary>
    public static float MoneyRewardValue(float amount) => MathF.Round(amount, MidpointRounding.ToEven);

    private void ShowMoneyOffer(NotficationRewardActionHandler? handler)
    {
        if (handler == null) return;
        float amount = MoneyRewardAmount(Rng.Range(2.9f, 3.1f));
        if (amount <= MinMoneyReward) return;
        notificationDelay++;
        var copy = handler.Copy();
        var reward = handler.RewardItem != null ? handler.RewardItem.Clone() : new RewardItem();
        reward.Value = MoneyRewardValue(amount);
        copy.RewardItem = reward;
        string itemName = reward.Item != null ? reward.Item.DisplayName : "";
        ShowOffer("<color=#80FF00>+" + MathExtensions.FormatNumberToString(reward.Value) + " " + itemName + "</color>",
            reward.DisplayName ?? "", copy, reward, "");
    }

    private void ShowHealthOffer(NotficationRewardActionHandler? handler)
    {
        if (handler == null) return;
        notificationDelay++;
        var copy = handler.Copy();
        var reward = copy.RewardItem;
        string itemName = reward != null && reward.Item != null ? reward.Item.DisplayName : "";
        ShowOffer("<color=#80FF00>" + itemName + "</color>", reward?.DisplayName ?? "", copy, reward, "");
    }

    private void ShowOffer(string title, string description, NotficationRewardActionHandler handler, RewardItem? reward, string guid)
    {
        var hud = HUDController.Instance;
        var stack = hud != null ? hud.Notifications : null;
        if (stack == null) return;
        var icon = reward != null && !string.IsNullOrEmpty(reward.Icon) && Content.TryLoad<Sprite>(reward.Icon, out var s) ? s : null;
        stack.ShowNotification(title, description, Color.white, handler, icon, OfferDuration, guid, notificationDelay,
            ParticleFXSystemExtensions.Sound(static p => p.Silence), true);
    }

    /// <summary>The tuning's check interval for status-effect offers when above 0, else 3 s.</summary>
    public float GetStatusEffectRewardNotificationCheckDelay()
    {
        float d = Config.GameSettings.StatusEffectRewardNotificationCheckDelay;
        return d > 0f ? d : 3f;
    }

    /// <summary>The player already has the status effect of the offer's spell (false when anything on the way is missing).</summary>
    public static bool HasRewardStatusEffect(CharacterControl? player, NotficationRewardActionHandler? handlerTemplate)
    {
        if (player == null || handlerTemplate == null || handlerTemplate.RewardItem == null) return false;
        if (handlerTemplate.RewardItem.Item is not EffectWithSpell effect || effect.Spell == null) return false;
        var status = StatusEffectOfSpell(effect);
        return status != null && player.HasStatusEffect(status);
    }

    // The status effect a reward spell puts on the player: the tuning names one per spell kind.
    private static CharacterStatusEffect? StatusEffectOfSpell(EffectWithSpell effect)
    {
        var settings = Config.GameSettings;
        string? id = effect switch
        {
            EffectSellPrice => settings.SellPriceEffect,
            EffectCraftingSpeed => settings.CraftingSpeedEffect,
            _ => null,
        };
        return string.IsNullOrEmpty(id) ? null : ContentDatabase.TryById<CharacterStatusEffect>(id, out var s) ? s : null;
    }

    /// <summary>
    /// Offers a status-effect reward when the player's per-offer timer is due and the player lacks the effect; either
    /// way the timer then waits <paramref name="checkIntervalSeconds"/>.
    /// </summary>
    public void TryShowStatusEffectRewardNotification(NotficationRewardActionHandler? handlerTemplate, ref int notificationDelay, float checkIntervalSeconds)
    {
        var player = Player;
        if (handlerTemplate == null || player == null || player.IsDead) return;
        var reward = handlerTemplate.RewardItem;
        if (reward == null || reward.Item == null || string.IsNullOrEmpty(reward.Item.id)) return;
        string guid = reward.Item.id;
        float now = Time.time;
        if (!player.Timings.IsCheckDue(guid, now)) return;
        if (!HasRewardStatusEffect(player, handlerTemplate))
        {
            notificationDelay++;
            ShowOffer("<color=#80FF00>" + reward.Item.DisplayName + "</color>", reward.Description ?? "", handlerTemplate.Copy(), reward, guid);
        }
        player.Timings.SetTime(guid, now + checkIntervalSeconds);
    }

    private readonly Dictionary<string, object?> tunedContent = new(StringComparer.Ordinal);

    // The offer at a content path, loaded once; none for no path or one that does not load (logged).
    private NotficationRewardActionHandler? LoadOffer(string? path) => LoadTuned<NotficationRewardActionHandler>(path, "reward offer");

    // A record the tuning names by content path, loaded once per path; none for no path or one that does not load (logged once).
    private T? LoadTuned<T>(string? path, string what) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (tunedContent.TryGetValue(path, out var known)) return known as T;
        var loaded = Content.TryLoad<T>(path, out var found) ? found : null;
        if (loaded == null) Debug.LogError("The " + what + " '" + path + "' does not load");
        tunedContent[path] = loaded;
        return loaded;
    }

    // ----- the status label

    /// <summary>
    /// Shows the status label once per level when the outcome becomes visible (not over the inventory or the pause):
    /// hidden in a safe area, with its effect on a victory, and a victory label hides again 2 s (unscaled) later.
    /// </summary>
    public void StatusLabelUpdate()
    {
        var label = StatusLabel;
        if (label == null) return;
        var hud = HUDController.Instance;
        bool shown = !(hud != null && hud.IsInventoryOpen) && !isPaused && IsGameStatusVisible;
        if (shown == label.activeSelf || levelState.IsStatusShown) return;
        levelState.IsStatusShown = true;
        if (StatusUI != null && !StatusUI.activeSelf) StatusUI.SetActive(true);
        label.SetActive(shown && !levelState.IsSafeArea);
        if (!shown)
        {
            if (StatusLabelFX != null) StatusLabelFX.SetActive(false);
            return;
        }
        if (StatusLabelCanvasGroup != null) StatusLabelCanvasGroup.alpha = 1f;
        if (StatusLabelFX != null) StatusLabelFX.SetActive(levelState.IsVictory && !levelState.IsSafeArea);
        if (levelState.IsVictory)
        {
            hideVictoryLabel?.Stop();
            hideVictoryLabel = new CoroutineTask(HideVictoryLable(Time.unscaledTime + VictoryLabelTime));
        }
    }

    /// <summary>Waits until unscaled <paramref name="time"/>, starts the label's "Hide" fade, and switches the label off once it has faded or its object went inactive.</summary>
    public IEnumerator HideVictoryLable(float time)
    {
        while (Time.unscaledTime < time) yield return null;
        var animator = StatusLabelAnimator;
        if (animator != null) animator.SetTrigger(StatusLabelAnimator.HideTrigger);
        while (true)
        {
            bool gone = animator == null || !animator.gameObject.activeInHierarchy;
            bool faded = StatusLabelCanvasGroup == null || StatusLabelCanvasGroup.alpha <= 0f;
            if (gone || faded) break;
            yield return null;
        }
        if (StatusLabel != null) StatusLabel.SetActive(false);
    }

    // ----- rewards

    partial void ProcessPendingReward()
    {
        IsPaused = IsPaused;
        ProcessRewardItem(RewardedAdInfo.Current.RewardItem as RewardItem);
    }

    /// <summary>A granted reward waits while there is no player to receive it.</summary>
    private bool CanTakeReward => Player != null;

    /// <summary>Applies a granted reward to the player: an effect is applied, an item definition lands in the inventory; either way a toast says so.</summary>
    public void ProcessRewardItem(RewardItem? rewardItem)
    {
        var player = Player;
        if (rewardItem == null || player == null) return;
        ParticleFXSystemExtensions.Play(static s => s.Reward);
        var toasts = StatusNotificationsController.Instance;
        switch (rewardItem.Item)
        {
            case EffectBase effect:
                LogAnalytics("ProcessRewardEffect", "name", effect.DisplayName);
                effect.Apply(player, null);
                if (toasts != null) toasts.ShowSuccess("Rewarded: " + effect.DisplayName);
                break;
            case Item item:
            {
                var inv = item.ToInventory(1);
                LogAnalytics("ProcessRewardItem", "name", item.DisplayName);
                int count = (int)rewardItem.Value;
                inv.Count = count;
                if (player.Inventory != null) player.Inventory.Add(inv, count, true);
                if (toasts != null) toasts.ShowSuccess("Rewarded: +" + MathExtensions.FormatNumberToString(count) + " " + item.DisplayName);
                break;
            }
        }
    }

    // ----- the end screen

    /// <summary>The revive advert's reward the tuning names; none when it names none or it does not load (logged).</summary>
    public RewardItem? ReviveReward => LoadTuned<RewardItem>(Config.GameSettings.ReviveReward, "revive reward");

    /// <summary>
    /// The end screen's revive button: the revive advert, through the reward road. The area's revive counts as used
    /// only when the reward comes (the revive effect marks it), so an advert closed early or never shown keeps it.
    /// A click while the revive is used, a reward waits or no rewarded advert is ready (one is showing) is ignored.
    /// </summary>
    public void ReviveImmemdiate()
    {
        Debug.LogFormat("[LevelController] Revive click. GameStatus={0}", gameStatus);
        if (gameStatus != GameStatus.EndScreen)
        {
            Debug.LogFormat("[LevelController] Revive click ignored. Expected EndScreen, actual={0}.", gameStatus);
            return;
        }
        if (levelState.IsReviveActivated || IsRewardPending || !AdProvider.IsRewardedReady)
        {
            Debug.Log("[LevelController] Revive click ignored: the revive is used, a reward waits or no rewarded advert is ready.");
            return;
        }
        if (ReviveButton != null) ReviveButton.SetActive(false);
        RewardedAdInfo.Current.Set(ReviveReward, RewardedAdInfo.OnSuccessCallback);
        LogAnalytics("ReviveImmemdiate");
        Debug.Log("[LevelController] Showing rewarded ad for revive.");
        AdProvider.Instance?.ShowRewardedAd();
    }

    /// <summary>The HUD's exit and restart: commits a dead player's death, saves, and leaves the world.</summary>
    public void ButtonRestartLevel()
    {
        Debug.Log("Restart Level");
        var fx = ParticleFXSystem.Instance;
        if (fx != null && fx.AudioInitSnapshot != null) fx.AudioInitSnapshot.TransitionTo(1f);
        var player = Player;
        if (player != null)
        {
            ((IHubCharacter)player).CommitDeath();
            player.Fields.PendingGameObjectTriggersIsDirty = true;
        }
        GameStatus = GameStatus.Restart;
        GameManager.Instance?.AutoSave(false);
        GameStatus = GameStatus.ExitWorld;
        IsPaused = false;
    }
}
