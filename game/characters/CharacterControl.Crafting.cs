using System.Collections;
using Engine;
using Engine.Navigation;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Game.World;

namespace Game.Characters;

// Crafting: a run of iterations of a recipe, each optionally placing a construction dummy, playing the crafting use
// with its tool and yielding a product, a repair or a scrap on the use's end.
public partial class CharacterControl
{
    public const string AlreadyBuiltText = "Item has already been built";
    public const string RequiresText = "Requires ";
    public const string NotSafeText = "Area is not safe";
    public const string WrongPlaceText = "Can't craft this item here";
    public const string UnableHereText = "Unable to craft this item here";
    public const string MissingIngredientText = "Not enough ";

    /// <summary>A built object or dummy stands this far ahead of the body, found on the walkable area within <see cref="BuildSearchRadius"/>.</summary>
    public const float BuildAhead = 0.7f, BuildSearchRadius = 1f;

    // the iteration's start routine while it runs
    private CoroutineTask? craftTask;

    /// <summary>An iteration is starting: its routine waits for the dummy or the first frame of the use.</summary>
    public bool IsCraftStarting => craftTask != null && craftTask.Running;

    /// <summary>Starts a run of <paramref name="iterations"/> iterations of <paramref name="template"/>.</summary>
    public void CraftWithIterations(CraftingTemplate? template, int iterations)
    {
        Fields.CraftIterations = iterations;
        Fields.CraftIterationsTotal = iterations;
        CraftStart(template, false);
    }

    public void CraftStart(CraftingTemplate? template) => CraftStart(template, false);

    /// <summary>
    /// Starts one iteration (<paramref name="queued"/> when chained from the previous one). Missing data and a character
    /// that cannot craft end the run; a refusal (already built, a missing persistent object, an unsafe or wrong place)
    /// is told and keeps the iterations left; missing ingredients are told and end the run.
    /// </summary>
    public void CraftStart(CraftingTemplate? template, bool queued)
    {
        if (template == null)
        {
            FailCraft(string.Format("CraftStart failed: crafting template is null on character '{0}' ({1}).", name, GetInstanceID()));
            return;
        }
        var product = template.Product;
        if (product == null)
        {
            FailCraft(string.Format("CraftStart failed: product is null in template '{0}' on character '{1}' ({2}).", template.DisplayName, name, GetInstanceID()));
            return;
        }
        var lvl = level;
        if (lvl == null)
        {
            FailCraft(string.Format("CraftStart failed: level is null on character '{0}' ({1}).", name, GetInstanceID()));
            return;
        }
        if (!CanCraft || Fields.CraftIterations <= 0)
        {
            ShowWeapon();
            Fields.CraftIterations = 0;
            return;
        }
        var refusal = CraftRefusal(template, lvl);
        if (refusal != null)
        {
            ShowCriticalToast(refusal);
            return;
        }
        if (!HasIngredients(template, out var missing))
        {
            ShowCriticalToast(MissingIngredientText + missing);
            ShowWeapon();
            Fields.CraftIterations = 0;
            return;
        }

        if (IsReloading) StopReload(false);
        ReleaseCraftingDummy();
        Fields.UsableObject = null;
        Fields.UsableItem = null;
        Fields.HandTarget = Vector3.zero;
        Fields.HandTargetDump = Vector3.zero;

        ConstructionDummy? dummy = null;
        if (product.DummyPrefab != null)
        {
            Debug.Log(string.Format("CraftStart: with dummy prefab in template '{0}' on character '{1}' ({2}). Crafting will attempt to placement dummy.",
                template.DisplayName, name, GetInstanceID()));
            if (!TryFindBuildPoint(out var point))
            {
                Debug.Log("CraftStart: failure: unable to craft this item here");
                ShowCriticalToast(UnableHereText);
                return;
            }
            var go = EngineObject.Instantiate(product.DummyPrefab, point, Quaternion.identity);
            dummy = go.GetComponent<ConstructionDummy>();
            if (dummy == null)
            {
                Debug.LogError(string.Format("CraftStart failed: dummy prefab '{0}' has no ConstructionDummy on character '{1}' ({2}).",
                    product.DummyPrefab.name, name, GetInstanceID()));
                Destroy(go);
                return;
            }
            dummy.Owner = this;
            Fields.CraftingDummy = dummy;
            lvl.UnparantedSceneGameObjects.Add(go);
            go.transform.rotation = Quaternion.Euler(0f, transform.eulerAngles.y, 0f);
            Fields.CraftingDummyPosition = go.transform.position;
            Fields.CraftingDummyRotation = go.transform.rotation;
        }
        else
        {
            Debug.Log(string.Format("CraftStart: dummy prefab is null in template '{0}' on character '{1}' ({2}). Crafting will continue without placement dummy.",
                template.DisplayName, name, GetInstanceID()));
            Fields.CraftingDummyPosition = Vector3.zero;
        }

        LogPlayerCraftAction(template, queued);
        craftTask = new CoroutineTask(WaitForCraftingDummy(template, dummy));
    }

    // A failure before the run could start: logged, and no iterations are left.
    private void FailCraft(string error)
    {
        Debug.LogError(error);
        Fields.CraftIterations = 0;
    }

    // The critical toast of a refused start; none when the recipe may be made here and now.
    private string? CraftRefusal(CraftingTemplate template, LevelController lvl)
    {
        if (template.SingleInstance && IsBuilt(template.Product!)) return AlreadyBuiltText;
        var persistent = template.RequiresPersistenObject;
        if (persistent != null && !HasPersistentObject(persistent)) return RequiresText + persistent.DisplayName;
        if (template.SafeAreaOnly && !lvl.LevelState.IsVictory) return NotSafeText;
        var zone = lvl.CurrentZone;
        if (template.AreaPriorities.Count > 0 && !template.AreaPriorities.Contains(zone != null ? zone.Priority : AreaPriority.None)) return WrongPlaceText;
        var location = lvl.Location;
        if (template.LocationTypesStopList.Count > 0 && location != null && template.LocationTypesStopList.Contains(location.LocationType)) return WrongPlaceText;
        return null;
    }

    private static bool IsBuilt(Item product)
    {
        foreach (var single in Objects.FindAll<SingleItemInstance>())
            if (single.Item != null && single.Item.id == product.id) return true;
        return false;
    }

    private static bool HasPersistentObject(Item template)
    {
        foreach (var persistent in Objects.FindAll<PersistentGameObject>())
            if (persistent.Template != null && persistent.Template.id == template.id) return true;
        return false;
    }

    // Whether the inventory holds what the iteration uses up: the ingredients of a product or a repair, the item of a
    // repair or a scrap. The first thing short is named.
    private bool HasIngredients(CraftingTemplate template, out string missing)
    {
        missing = "";
        var inventory = Inventory;
        if (inventory == null) return false;
        if (template.RecipeType is RecipeType.Repair or RecipeType.Disassembly)
        {
            var item = template.Repair;
            if (item == null || !inventory.ContainsInstance(item))
            {
                missing = item != null && item.Item is { } d ? d.DisplayName ?? "" : template.DisplayName;
                return false;
            }
            if (template.RecipeType == RecipeType.Disassembly) return true;
        }
        foreach (var ingredient in template.Ingridients)
        {
            if (ingredient.Item == null || ingredient.Count <= 0) continue;
            if (inventory.GetTotalCount(ingredient.Item) >= ingredient.Count) continue;
            missing = ingredient.Item.DisplayName ?? "";
            return false;
        }
        return true;
    }

    // The walkable point within reach ahead of the body.
    private bool TryFindBuildPoint(out Vector3 point)
    {
        var ahead = transform.position + transform.forward * BuildAhead;
        if (NavMesh.SamplePosition(ahead, out var hit, BuildSearchRadius, NavMesh.AllAreas))
        {
            point = hit.position;
            return true;
        }
        point = Vector3.zero;
        return false;
    }

    // The dummy of the iteration is let go.
    private void ReleaseCraftingDummy()
    {
        var dummy = Fields.CraftingDummy;
        if (dummy != null) dummy.Owner = null;
        Fields.CraftingDummy = null;
    }

    /// <summary>
    /// Begins the iteration's use: waits while its dummy needs placing and is not placed (facing it), takes the tool in
    /// hand (or hides the weapon), then opens the crafting use for the recipe's time × the craft ratio with its animation.
    /// </summary>
    public IEnumerator WaitForCraftingDummy(CraftingTemplate template, ConstructionDummy? dummy)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (dummy != null) dummy.IsConstuctionStarted = true;
        while (dummy != null && dummy.RequiesPlacing && !dummy.IsPlaced)
        {
            POI = dummy.gameObject;
            yield return null;
        }
        if (dummy != null && POI == dummy.gameObject) POI = null;
        GuardedCraftStep(template, BeginCraftUse);
        yield return null;
    }

    // Steps 3 and 4 of an iteration's start: the tool, then the use window and its animation.
    private void BeginCraftUse(CraftingTemplate template)
    {
        var tool = template.UseWeapon;
        if (tool != null)
        {
            var own = GetWeaponByTemplate(tool).Weapon;
            var held = Weapon;
            if (held != null && held != own) held.OnDeactivate();
            if (own != null)
            {
                own.OnActivate();
                Fields.LastWeapon--;
                if (template.FireWeapon) own.Fire(true);
            }
            else Debug.LogError(CraftWeaponMissing(template));
        }
        else HideWeapon();

        float now = Now;
        var a = Animator;
        Fields.CraftingTemplate = template;
        if (a != null) a.ResetTrigger(UseParameter);
        Fields.UsableObject = null;
        Timings.useStartTime = now;
        Fields.UsableItem = template.Product;
        Fields.UseType = UseType.Crafting;
        Timings.useEndTime = now + template.CraftingTime * Modifiers.CraftRatio;
        if (a != null) a.SetTrigger(UseParameter);
        int option = (int)template.CraftAnimationOption;
        if (template.StatusEffect != null && Fields.StatusEffects.TryGetValue(template.StatusEffect, out var effect)
            && effect.CraftAnimationOptionOverride != CraftAnimation.Empty)
            option = (int)effect.CraftAnimationOptionOverride;
        SetAnimatorOption(option);
        if (a != null) a.ResetTrigger(UseEndParameter);
    }

    private string CraftWeaponMissing(CraftingTemplate template)
        => string.Format("Craft weapon not found for template '{0}' on character '{1}' ({2}).", template.DisplayName, name, GetInstanceID());

    // Runs a crafting step; a failure is logged and the run stopped, so no half-open use is left behind.
    private void GuardedCraftStep(CraftingTemplate template, Action<CraftingTemplate> step)
    {
        try
        {
            step(template);
        }
        catch (Exception e)
        {
            Debug.LogError("Crafting failed: " + GetCraftDebugContext(template) + ", character: '" + name + "' (" + GetInstanceID() + "): " + e.Message);
            Fields.CraftIterations = 0;
            CraftStop();
        }
    }

    /// <summary>
    /// Completes an iteration: the counters go down, then by the recipe's type the item is scrapped into its
    /// ingredients, repaired, or the product made (into the inventory, or built in the level). What it uses up is
    /// checked first: when short, or when a built product has no place to stand, nothing is used up and the run ends.
    /// </summary>
    public void CraftFinish(CraftingTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Debug.Log("CraftFinish");
        Fields.CraftIterations--;
        var screen = CraftingController.Instance;
        if (screen != null) screen.CraftNumber(-1);
        if (Fields.CraftIterations <= 0) ShowWeapon();

        var inventory = Inventory;
        if (inventory == null || !YieldOf(template, inventory))
        {
            Fields.CraftIterations = 0;
            ShowWeapon();
        }
        else if (IsPlayer) Game.Shell.PlayerServicesController.ReportTrigger(Game.Data.AchievementTrigger.Craft, 1);

        var tool = template.UseWeapon;
        if (tool != null)
        {
            var own = GetWeaponByTemplate(tool).Weapon;
            if (own != null) own.OnFinish();
            else Debug.LogError(CraftWeaponMissing(template));
        }
    }

    // The iteration's result; false when it was refused (nothing used up).
    private bool YieldOf(CraftingTemplate template, CharacterInventoryManager inventory)
    {
        if (!HasIngredients(template, out var missing))
        {
            ShowCriticalToast(MissingIngredientText + missing);
            return false;
        }
        var hud = HUDController.Instance;
        switch (template.RecipeType)
        {
            case RecipeType.Disassembly:
            {
                foreach (var ingredient in template.Ingridients)
                    if (ingredient.Item != null && ingredient.Count > 0) inventory.Add(ingredient.Item.ToInventory(1), ingredient.Count, true);
                var scrapped = template.Repair!;
                scrapped.Durability = 0f;
                if (hud != null) hud.ItemScraped(scrapped);
                inventory.RemoveAll(scrapped);
                return true;
            }
            case RecipeType.Repair:
            {
                ConsumeIngredients(template, inventory);
                var repaired = template.Repair!;
                repaired.Durability = 1f;
                repaired.RepairCount++;
                if (hud != null) hud.ItemRepaired(repaired);
                return true;
            }
            default:
                return MakeProduct(template, inventory, hud);
        }
    }

    private static void ConsumeIngredients(CraftingTemplate template, CharacterInventoryManager inventory)
    {
        foreach (var ingredient in template.Ingridients)
            if (ingredient.Item != null && ingredient.Count > 0) inventory.Remove(ingredient.Item, ingredient.Count);
    }

    private bool MakeProduct(CraftingTemplate template, CharacterInventoryManager inventory, HUDController? hud)
    {
        var product = template.Product!;
        if (product.ItemClass != ItemClass.Created_Item)
        {
            ConsumeIngredients(template, inventory);
            var stack = product.ToInventoryWithDefaultQuantity();
            stack.Quality = ProductQualityOf(template);
            inventory.Add(stack);
            return true;
        }
        if (product.Prefab == null)
        {
            ConsumeIngredients(template, inventory);
            return true;
        }
        var at = Fields.CraftingDummyPosition;
        if (product.DummyPrefab == null || at == Vector3.zero)
        {
            if (!TryFindBuildPoint(out at))
            {
                ShowCriticalToast(UnableHereText);
                return false;
            }
        }
        ConsumeIngredients(template, inventory);
        var root = level != null ? level.PersistentRoot : null;
        var built = EngineObject.Instantiate(product.Prefab, at, Fields.CraftingDummyRotation, root);
        InitializeCraftedGameObject(built);
        if (hud != null) hud.ItemBuilt(product);
        return true;
    }

    // Constant: the recipe's grade; random: a grade drawn by weight from the crafting options; none: 0.
    private static int ProductQualityOf(CraftingTemplate template)
    {
        switch (template.ProductQuality)
        {
            case ProductQuality.Constant:
                return template.ConstantQuality != null ? template.ConstantQuality.Value : 0;
            case ProductQuality.Random:
            {
                var options = Config.GameSettings.ItemQualityCraftingOptions;
                if (options == null || options.Count == 0) return 0;
                int i = MathExtensions.Sample(options, Rng.Source);
                var grade = i >= 0 ? options[i].ItemQuality : null;
                return grade != null ? grade.Value : 0;
            }
            default:
                return 0;
        }
    }

    /// <summary>A built object joins the level's loose objects, its scrap trigger gets this builder, and it flashes white for 0.5 s.</summary>
    public void InitializeCraftedGameObject(GameObject? obj)
    {
        if (obj == null) return;
        var lvl = level;
        if (lvl != null) lvl.UnparantedSceneGameObjects.Add(obj);
        var scrap = obj.GetComponentInChildren<ScrappableTrigger>(true);
        if (scrap != null) scrap.SetOwner(this);
        if (lvl != null) lvl.FlashObject(obj, 0.5f);
    }

    /// <summary>The crafting animation's queue moment: with iterations left, the next starts once this use has finished.</summary>
    public void EventUseQueue()
    {
        Timings.useCompletedTime = Now;
        if (Fields.CraftIterations > 0 && Fields.CraftingTemplate is CraftingTemplate template)
            StartCoroutine(WaitUseFinish(() => CraftStart(template, true)));
    }

    /// <summary>Aborts the run: the tool aborts, the dummy is let go, the recipe is cleared and the use with it.</summary>
    public void CraftStop()
    {
        var template = Fields.CraftingTemplate as CraftingTemplate;
        Debug.Log(string.Format("CraftStop: {0}, character: '{1}' ({2}).", GetCraftDebugContext(template), name, GetInstanceID()));
        var task = craftTask;
        craftTask = null;
        if (task != null) task.Stop();
        ShowWeapon();
        if (template != null && template.UseWeapon != null)
        {
            var own = GetWeaponByTemplate(template.UseWeapon).Weapon;
            if (own != null) own.OnAbort();
        }
        ReleaseCraftingDummy();
        Fields.CraftingTemplate = null;
        var a = Animator;
        if (a != null) a.SetTrigger(UseAbortParameter);
        ClearUse(true);
    }
}
