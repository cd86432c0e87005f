using Engine;

namespace Game.Data;

/// <summary>What a content-check finding is about.</summary>
public enum ContentFindingKind
{
    /// <summary>An id that is missing or not 36-character GUID text.</summary>
    BadId,

    /// <summary>A second definition with an id already in use (the first is the one the game keeps).</summary>
    DuplicateId,

    /// <summary>A reference to an id no definition has.</summary>
    MissingReference,

    /// <summary>A reference to a definition of the wrong kind.</summary>
    WrongKindReference,

    /// <summary>The money item is missing or is not a money-class item.</summary>
    MissingMoneyItem,

    /// <summary>There is no quality grade 0, which items without a known grade fall back to.</summary>
    MissingBaseQuality,

    /// <summary>One of the four fixed zones (<see cref="ZoneTemplate.FixedZoneIds"/>) is missing or is not a zone.</summary>
    MissingFixedZone,

    /// <summary>
    /// A character kind whose object is not a character, or which offers a weapon, armour or hair style its object has
    /// no model for, or ammunition its weapon does not take.
    /// </summary>
    CharacterKindMismatch,

    /// <summary>A solid collider of level content on a layer that no solid mask includes (rays and the camera pass through it).</summary>
    LevelColliderLayer,

    /// <summary>A trigger volume on a layer that meets neither layer character hit boxes use: it would never see a target.</summary>
    TriggerLayer,

    /// <summary>A light, fog volume, sky or cloud material, star field or weather object the day-night cycle or a weather drives is missing (a warning: it is skipped).</summary>
    LightingPart,

    /// <summary>The player's character kind (<see cref="Shell.MainSceneBuilder.PlayerKind"/>) is missing, not a character kind, or brain-driven.</summary>
    MissingPlayerKind,

    /// <summary>
    /// An entry of the crafting window's recipe list (<see cref="CraftingRecipeList.ShippedPath"/>) that names no recipe,
    /// a recipe without a product, or a repair or scrap (those come from the items themselves, never from the list).
    /// </summary>
    CraftingRecipe,

    /// <summary>Any other problem that stopped the content tables loading (unknown "$type", unreadable JSON, bad values).</summary>
    LoadError,
}

/// <summary>One finding: what, in which file, where in it, and the detail.</summary>
public sealed record ContentFinding(ContentFindingKind Kind, string File, string JsonPath, string Message)
{
    public override string ToString() => $"{Kind}: {File}: {JsonPath}: {Message}";
}

/// <summary>The result of <see cref="ContentCheck.Run"/>.</summary>
public sealed class ContentCheckReport
{
    public ContentCheckReport(IReadOnlyList<ContentFinding> findings) => Findings = findings;

    public IReadOnlyList<ContentFinding> Findings { get; }

    public bool Passed => Findings.Count == 0;

    /// <summary>One finding per line, or "Content check passed".</summary>
    public override string ToString()
        => Passed ? "Content check passed" : $"Content check found {Findings.Count} problem(s):\n" + string.Join("\n", Findings);
}

/// <summary>
/// Checks the content pack of the running runtime: ids that are not 36-character GUIDs, duplicate ids,
/// references that miss or name the wrong kind, the money item, the four fixed zones, quality grade 0, the
/// character kinds' gear against their objects, the player's kind, the layers of level colliders
/// (<see cref="LevelColliderCheck"/>) and the parts the lighting and weathers drive (<see cref="LightingContentCheck"/>). Each finding names the file it came from. Never throws for bad content; it reports it.
/// </summary>
public static class ContentCheck
{
    public static ContentCheckReport Run()
    {
        var findings = new List<ContentFinding>();
        bool loaded = true;
        foreach (var p in ContentDatabase.Check())
        {
            findings.Add(new ContentFinding(KindOf(p), p.File, p.JsonPath, p.Message));
            if (!p.IsWarning) loaded = false;
        }
        if (loaded) CheckGameRules(findings);
        return new ContentCheckReport(findings);
    }

    private static ContentFindingKind KindOf(ContentProblem p) => p.Kind switch
    {
        ContentProblemKind.MissingId or ContentProblemKind.MalformedId => ContentFindingKind.BadId,
        ContentProblemKind.DuplicateId => ContentFindingKind.DuplicateId,
        ContentProblemKind.MissingReference => ContentFindingKind.MissingReference,
        ContentProblemKind.WrongKindReference => ContentFindingKind.WrongKindReference,
        _ => ContentFindingKind.LoadError,
    };

    private static void CheckGameRules(List<ContentFinding> findings)
    {
        if (!ContentDatabase.TryById<IContentDefinition>(Item.MoneyId, out var money))
        {
            findings.Add(new ContentFinding(ContentFindingKind.MissingMoneyItem, "content/Data", "$",
                $"no definition has the money item's id '{Item.MoneyId}'"));
        }
        else if (money is not Item { IsMoney: true })
        {
            findings.Add(new ContentFinding(ContentFindingKind.MissingMoneyItem, ContentDatabase.FileOf(Item.MoneyId) ?? "content/Data", "$",
                $"the money item's id '{Item.MoneyId}' names a {money.GetType().Name} that is not an Item of class Money"));
        }

        foreach (var zone in ZoneTemplate.FixedZoneIds)
        {
            if (ContentDatabase.TryById<ZoneTemplate>(zone, out _)) continue;
            findings.Add(new ContentFinding(ContentFindingKind.MissingFixedZone, ContentDatabase.FileOf(zone) ?? "content/Data", "$",
                $"no ZoneTemplate has the fixed zone id '{zone}'"));
        }

        foreach (var kind in ContentDatabase.Table<CharacterTemplate>()) CheckCharacterKind(kind, findings);

        var playerKind = Shell.MainSceneBuilder.PlayerKind;
        if (!ContentDatabase.TryById<IContentDefinition>(playerKind, out var player) || player is not CharacterTemplate { AIUpdate: false })
            findings.Add(new ContentFinding(ContentFindingKind.MissingPlayerKind, ContentDatabase.FileOf(playerKind) ?? "content/Data/Characters",
                ContentDatabase.JsonPathOf(playerKind) ?? "$",
                $"the player's character kind '{playerKind}' " + (player == null ? "is missing" : "is not a character kind the player drives (AIUpdate false)")));

        LevelColliderCheck.Run(findings);
        LightingContentCheck.Run(findings);
        CheckRecipeList(findings);

        var grades = ContentDatabase.Table<ItemQuality>();
        bool hasZero = false;
        foreach (var g in grades) hasZero |= g.Value == 0;
        if (!hasZero)
            findings.Add(new ContentFinding(ContentFindingKind.MissingBaseQuality, "content/Data", "$", "no ItemQuality has the grade Value 0"));
    }

    // Every entry of the Craft tab is a product recipe with a product, so no click on it can fail for want of one.
    private static void CheckRecipeList(List<ContentFinding> findings)
    {
        var path = CraftingRecipeList.ShippedPath;
        if (!Content.Exists(path)) return;
        CraftingRecipeList list;
        try { list = Content.Load<CraftingRecipeList>(path); }
        catch (ContentLoadException) { return; }   // the load's own problems are reported with the content folder's
        var file = "content/" + path + ".json";
        for (int i = 0; i < list.CraftingTemplates.Count; i++)
        {
            var recipe = list.CraftingTemplates[i];
            var at = $"$.CraftingTemplates[{i}]";
            if (recipe == null)
                findings.Add(new ContentFinding(ContentFindingKind.CraftingRecipe, file, at, "names no recipe"));
            else if (recipe.Product == null)
                findings.Add(new ContentFinding(ContentFindingKind.CraftingRecipe, file, at, $"the recipe '{recipe.DisplayName}' ({recipe.id}) makes nothing: it has no Product"));
            else if (recipe.RecipeType != RecipeType.Product)
                findings.Add(new ContentFinding(ContentFindingKind.CraftingRecipe, file, at,
                    $"the recipe '{recipe.DisplayName}' ({recipe.id}) is a {recipe.RecipeType}: repairs and scraps come from an item's RepairRecipe, not from the list"));
        }
    }

    // A kind's options against the models of its object, so a spawned character never draws gear it cannot show or hold.
    private static void CheckCharacterKind(CharacterTemplate kind, List<ContentFinding> findings)
    {
        var file = ContentDatabase.FileOf(kind.id) ?? "content/Data/Characters";
        var at = ContentDatabase.JsonPathOf(kind.id) ?? "$";
        void Report(string path, string message)
            => findings.Add(new ContentFinding(ContentFindingKind.CharacterKindMismatch, file, at + path, $"the character kind '{kind.DisplayName}' {message}"));

        var prefab = kind.Prefab;
        if (prefab == null) return;
        if (prefab.GetComponentInChildren<Characters.CharacterControl>(true) == null)
        {
            Report(".Prefab", $"has the object '{prefab.name}', which holds no CharacterControl");
            return;
        }
        TriggerLayerCheck.Check(prefab, findings);
        var weapons = prefab.GetComponentsInChildren<Combat.WeaponControl>(true);
        var armors = prefab.GetComponentsInChildren<Characters.ArmorControl>(true);
        var hairs = prefab.GetComponentsInChildren<Characters.HairStyleControl>(true);

        void Weapons(string field, CharacterWeaponOptions[] options)
        {
            for (int i = 0; i < options.Length; i++)
            {
                var weapon = options[i]?.Item;
                if (weapon == null) continue;
                if (!Array.Exists(weapons, w => w.weaponTemplate != null && w.weaponTemplate.id == weapon.id))
                    Report($".{field}[{i}].Item", $"offers the weapon '{weapon.DisplayName}', but its object '{prefab.name}' has no weapon object for it");
                var ammos = options[i]!.Ammos ?? [];
                for (int k = 0; k < ammos.Length; k++)
                {
                    var ammo = ammos[k]?.Item;
                    if (ammo != null && weapon.RequireAmmo && !weapon.Ammo.Contains(ammo))
                        Report($".{field}[{i}].Ammos[{k}].Item", $"gives '{ammo.DisplayName}' with the weapon '{weapon.DisplayName}', which does not take it");
                }
            }
        }
        Weapons(nameof(CharacterTemplate.CharacterWeaponOptions), kind.CharacterWeaponOptions ?? []);
        Weapons(nameof(CharacterTemplate.CharacterWeaponOptionsSecondary), kind.CharacterWeaponOptionsSecondary ?? []);
        Weapons(nameof(CharacterTemplate.CharacterWeaponOptionsTertiary), kind.CharacterWeaponOptionsTertiary ?? []);

        var armorOptions = kind.CharacterArmorOptions ?? [];
        for (int i = 0; i < armorOptions.Length; i++)
        {
            var armor = armorOptions[i]?.Item;
            if (armor != null && !Array.Exists(armors, a => a.Armor != null && a.Armor.id == armor.id))
                Report($".CharacterArmorOptions[{i}].Item", $"offers the armour '{armor.DisplayName}', but its object '{prefab.name}' has no model for it");
        }
        var hairOptions = kind.CharacterHairOptions ?? [];
        for (int i = 0; i < hairOptions.Length; i++)
        {
            var hair = hairOptions[i]?.Item;
            if (hair != null && !Array.Exists(hairs, h => h.HairStyle != null && h.HairStyle.id == hair.id))
                Report($".CharacterHairOptions[{i}].Item", $"offers the hair style '{hair.DisplayName}', but its object '{prefab.name}' has no model for it");
        }
    }
}
