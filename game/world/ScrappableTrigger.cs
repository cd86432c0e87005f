using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.World;

/// <summary>
/// Turns its object into materials: after a 1.5 s use the user gets half of each ingredient of
/// <see cref="ScrapRecipe"/> (halves round to even), and the object goes with all its triggers. A persistent
/// container must be empty first. With <see cref="TriggerSteal"/> scrapping is a theft the owning teams may see.
/// </summary>
public class ScrappableTrigger : GameObjectTrigger, IUsable
{
    public const float UseTime = 1.5f;
    public const string NotEmptyText = "Container is not empty";
    public const string CaughtText = "You are caught stealing!";

    // witness teams of the last theft check, in ascending order
    private readonly SortedSet<int> triggerCrimeList = new();

    private CharacterControl? owner;
    private LevelController? level;

    /// <summary>The recipe whose ingredients scrapping returns and whose product names the object.</summary>
    public CraftingTemplate? ScrapRecipe;

    /// <summary>Scrapping the object is a theft.</summary>
    public bool TriggerSteal;

    /// <summary>With an owner, the owner's team witnesses instead of <see cref="Team"/>.</summary>
    public bool TriggerStealOwnerTeamOnly;

    /// <summary>Witness range before the weather and night modifier.</summary>
    public float StealTriggerRange = 20f;

    /// <summary>Within this range a witness needs no view cone.</summary>
    public float StealTriggerMinRange = 3f;

    /// <summary>The owning team; 0 means any team.</summary>
    public int Team;

    public CharacterControl? CurrentUser { get; set; }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }

    /// <summary>The owner of the object; none unless something placed it as owned.</summary>
    public CharacterControl? Owner => owner;

    protected override void StartTrigger()
    {
        base.StartTrigger();
        level = LevelController.Instance;
    }

    /// <summary>Makes <paramref name="character"/> the object's owner.</summary>
    public void SetOwner(CharacterControl? character) => owner = character;

    /// <summary>False for a character dead, sleeping, resting, lying down, burning or carrying; combat does not matter.</summary>
    public override bool CanInteract(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        return !(character.IsDead || character.IsSleeping || character.IsResting || character.IsLayingDown
            || character.Flags.IsBurning || character.IsCarring);
    }

    /// <summary>The display name of the recipe's product.</summary>
    public override string GetDisplayName() => ScrapRecipe is { Product: { } product } ? product.DisplayName ?? "" : "";

    public bool IsInfiniteUse => false;
    public float UseDuration => UseTime;

    /// <summary>Refuses with a critical toast while the object holds a persistent container with something in it.</summary>
    public bool CanUse(CharacterControl character)
    {
        var container = GetComponentInParent<PersistentContainer>(true);
        if (container == null || container.IsEmpty) return true;
        var toasts = StatusNotificationsController.Instance;
        if (toasts != null) toasts.ShowCritical(NotEmptyText);
        return false;
    }

    public void BeforeUse(CharacterControl character) { }
    public void Use(CharacterControl character) { }
    public void UseTrigger(CharacterControl character) { }

    /// <summary>Gives the materials, runs the theft check and destroys every object trigger on the object.</summary>
    public void UseEnd(CharacterControl character)
    {
        CurrentUser = null;
        var recipe = ScrapRecipe;
        var inventory = character != null ? character.Inventory : null;
        if (recipe != null && inventory != null)
        {
            var ingredients = recipe.Ingridients;
            for (int i = 0; i < ingredients.Count; i++)
            {
                var ingredient = ingredients[i];
                if (ingredient == null || ingredient.Item == null) continue;
                int n = ScrapCount(ingredient.Count);
                if (n > 0) inventory.Add(ingredient.Item.ToInventory(n));
            }
        }
        TryTriggerStealCrime(character);
        foreach (var trigger in GetComponents<GameObjectTrigger>())
            if (trigger != null) trigger.DestroyTrigger(character);
    }

    /// <summary>What scrapping returns of an ingredient counted <paramref name="count"/>: half, halves rounded to even (1 gives 0, 3 gives 2, 5 gives 2).</summary>
    public static int ScrapCount(int count) => (int)Math.Round(count / 2.0, MidpointRounding.ToEven);

    /// <summary>
    /// The theft check: with <see cref="TriggerSteal"/>, unless the character is on the owner's team, every owning
    /// team (the owner's or <see cref="Team"/>, and the teams that attacked the owner) looks for witnesses; the
    /// player's team is told when any turned hostile. True when any did.
    /// </summary>
    public bool TryTriggerStealCrime(CharacterControl? character)
    {
        if (!TriggerSteal || character == null) return false;
        if (level == null) level = LevelController.Instance;
        if (level == null) return false;
        IInventoryOwner thief = character;
        if (owner != null && thief.StaticFields.Team == owner.StaticFields.Team) return false;
        triggerCrimeList.Clear();
        triggerCrimeList.Add(TriggerStealOwnerTeamOnly && owner != null ? owner.StaticFields.Team : Team);
        if (owner != null && owner.Fields.AttackerTeams != null)
            foreach (var team in owner.Fields.AttackerTeams) triggerCrimeList.Add(team);
        bool any = false;
        float range = StealTriggerRange * thief.AggroDistanceModifier;
        foreach (var team in triggerCrimeList)
            if (thief.TriggerCrime(range, StealTriggerMinRange, team, level.LootCrimeGenders, 0)) any = true;
        if (any && thief.StaticFields.Team == 0)
        {
            var toasts = StatusNotificationsController.Instance;
            if (toasts != null) toasts.ShowCritical(CaughtText);
        }
        return any;
    }
}
