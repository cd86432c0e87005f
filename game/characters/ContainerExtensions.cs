using System.Collections;
using Engine;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;

namespace Game.Characters;

/// <summary>
/// The value rules the container window and the barter and steal panel share: what a stack sells and buys for, how
/// likely stealing it is to fail and how the situation changes that, the steal attempt itself with its notices and
/// crime, and scrolling a container list to its current item.
/// </summary>
/// <remarks>
/// Prices and chances read the level's quality grades (a grade the level does not know prices as grade 0). The steal
/// rules act for the player the level controller holds and the owner of the player's open container.
/// </remarks>
public static class ContainerExtensions
{
    public const string LootedText = "Looted";
    public const string PlantedText = "Planted";
    public const string FailedLootingText = "Failed looting";
    public const string FailedPlantingText = "Failed planting";

    /// <summary>A failed theft is seen at least this far away, however short the owner's aggro range.</summary>
    public const float StealCrimeRange = 15f;

    /// <summary>The crime's minimum range.</summary>
    public const float StealCrimeMinRange = 3f;

    /// <summary>The stack's sell value: its grade's price modifier × the sell price per item × the count.</summary>
    public static float CalculateSellPrice(this InventoryItem item)
        => item == null ? 0f : QualityOf(item).PriceModifier * item.SellPricePerItem * item.Count;

    /// <summary>The stack's buy value: its grade's price modifier × the buy price per item × the count.</summary>
    public static float CalculateBuyPrice(this InventoryItem item)
        => item == null ? 0f : QualityOf(item).PriceModifier * item.BuyPricePerItem * item.Count;

    /// <summary>
    /// The part of stealing the stack that can fail: the grade's, the tuning record's base, the definition's and the level
    /// difficulty's steal modifiers × (the stack's weight + 1) × the count. The weight grows with the count too, so the
    /// chance grows roughly with the square of the stack size.
    /// </summary>
    public static float CalclulateStealFailChance(this InventoryItem item)
    {
        if (item == null) return 0f;
        float difficulty = LevelController.Instance is { Difficulty: { } d } ? d.StealModifier : 1f;
        float definition = item.Item?.StealModifier ?? 1f;
        return QualityOf(item).StealModifier * LevelController.Config.AgentConfig.BaseStealChance * definition * difficulty
            * (item.Weight + 1f) * item.Count;
    }

    /// <summary>
    /// The situational factor on the player's open container, clamped to 0..100. Only when stealing from an owner: +1
    /// while the player's flashlight is on, −0.5 while the player sneaks, −1 while the owner gives up, −1 while the
    /// owner is knocked down.
    /// </summary>
    public static float CalculateBonusModifier(ContainerMode mode, float bonusModifier)
        => BonusModifier(Player(), mode, bonusModifier);

    private static float BonusModifier(IInventoryOwner? player, ContainerMode mode, float b)
    {
        if (mode == ContainerMode.Steal && player != null && OwnerOf(player) is { } owner)
        {
            if (player.IsFlashlightOn) b += 1f;
            if (player.IsSneaking) b -= 0.5f;
            if (owner.IsGivingUp) b -= 1f;
            if (owner.IsKnockedDown) b -= 1f;
        }
        return Maths.Clamp(b, 0f, 100f);
    }

    /// <summary>The player tries to take the stack from, or plant it on, the owner of the open container, with a fresh roll.</summary>
    public static bool TryStealItem(this InventoryItem item, bool showSuccess, bool isPlanting)
        => TryStealItem(item, showSuccess, isPlanting, Rng.Value * 100f);

    /// <summary>
    /// The player tries to take the stack from, or plant it on, the owner of the open container; <paramref name="roll"/>
    /// is the draw in 0..100. Chance = 100 − bonus × fail chance × the owner's kind's steal modifier; the attempt
    /// succeeds when the chance is at least the roll, so only a chance of 100 always succeeds and one below 0 never does.
    /// </summary>
    /// <remarks>
    /// The player's team (team 0) sees a toast either way (a success only with <paramref name="showSuccess"/>). A failure
    /// is a crime by the player, seen up to the owner's aggro range × the player's aggro distance modifier, at least 15,
    /// by the owner's team and the level's steal witness genders. Without a player nothing happens and the answer is false.
    /// </remarks>
    public static bool TryStealItem(this InventoryItem item, bool showSuccess, bool isPlanting, float roll)
    {
        var player = Player();
        if (item == null || player == null) return false;
        var owner = OwnerOf(player);
        float ownerModifier = owner?.CharacterTemplate?.StealModifier ?? 1f;
        float chance = 100f - BonusModifier(player, ContainerMode.Steal, 1f) * item.CalclulateStealFailChance() * ownerModifier;
        bool success = chance >= roll;
        bool playersTeam = player.StaticFields.Team == 0;
        string name = item.Item?.DisplayName ?? "";
        var toasts = StatusNotificationsController.Instance;
        if (success)
        {
            if (showSuccess && playersTeam && toasts != null) toasts.ShowSuccess((isPlanting ? PlantedText : LootedText) + " " + name);
            return true;
        }
        if (playersTeam && toasts != null) toasts.ShowCritical((isPlanting ? FailedPlantingText : FailedLootingText) + " " + name);
        float range = MathF.Max((owner?.AggroRange ?? 0f) * player.AggroDistanceModifier, StealCrimeRange);
        int team = owner?.StaticFields.Team ?? 0;
        player.TriggerCrime(range, StealCrimeMinRange, team, LevelController.Instance?.StealCrimeGenders, 0);
        return false;
    }

    /// <summary>When a container screen is given and has a current item, starts <see cref="FocusCurrentItemAsync"/> on it.</summary>
    public static void FocusCurrentItem(this IContainerController? containerController)
    {
        if (!Obj.Alive(containerController) || containerController!.currentItem is null) return;
        containerController.StartCoroutine(FocusCurrentItemAsync(containerController));
    }

    /// <summary>Waits a frame, scrolls the screen's list to its current item if it still has one, and waits one more frame.</summary>
    public static IEnumerator FocusCurrentItemAsync(IContainerController containerController)
    {
        yield return null;
        if (Obj.Alive(containerController) && containerController.currentItem is { } item) containerController.ScrollTo(item);
        yield return null;
    }

    private static ItemQuality QualityOf(InventoryItem item) => ItemContext.Current.Qualities.Get(item.Quality);

    // The level controller's player, when it is a character the steal rules can ask.
    private static IInventoryOwner? Player()
    {
        var level = LevelController.Instance;
        if (level == null || level.Player == null) return null;
        return level.Player as IInventoryOwner;
    }

    // The owner of the player's open container, when it is still there.
    private static IInventoryOwner? OwnerOf(IInventoryOwner player)
    {
        var owner = player.Fields.Container?.Owner;
        return owner != null ? owner as IInventoryOwner : null;
    }
}
