namespace Game.Data;

/// <summary>A recipe: what it uses up and needs, where and how it is made, and what comes out (a product, a repair or a disassembly).</summary>
public class CraftingTemplate : TemplateBase
{
    public List<CraftingIngridient> Ingridients = new();

    /// <summary>The status effect the crafter must have.</summary>
    public CharacterStatusEffect? StatusEffect;

    /// <summary>Items needed but not used up.</summary>
    public List<Item> Requires = new();

    public WeaponClassMap WeaponClass = new();
    public List<AreaPriority> AreaPriorities = new();
    public List<LocationType> LocationTypesStopList = new();
    public bool SafeAreaOnly;
    public Item? RequiresPersistenObject;
    public bool SingleInstance;
    public float CraftingTime;
    public Item? Product;
    public ProductQuality ProductQuality;
    public ItemQuality? ConstantQuality;
    public CraftAnimation CraftAnimationOption;
    public Weapon? UseWeapon;
    public bool FireWeapon;
    public RecipeType RecipeType;
    public InventoryItem? Repair;

    /// <summary>
    /// A run-time copy of this recipe (the same id, texts and rules) with its own lists and ingredient records, so the
    /// copy's counts and time can be rewritten while this definition stays as authored.
    /// </summary>
    public CraftingTemplate Copy()
    {
        var copy = (CraftingTemplate)MemberwiseClone();
        copy.Ingridients = new List<CraftingIngridient>(Ingridients.Count);
        foreach (var ingredient in Ingridients)
            if (ingredient != null) copy.Ingridients.Add(new CraftingIngridient { Item = ingredient.Item, Count = ingredient.Count, NonScrapable = ingredient.NonScrapable });
        copy.Requires = new List<Item>(Requires);
        copy.AreaPriorities = new List<AreaPriority>(AreaPriorities);
        copy.LocationTypesStopList = new List<LocationType>(LocationTypesStopList);
        return copy;
    }
}

/// <summary>One ingredient of a recipe.</summary>
public sealed class CraftingIngridient
{
    public Item? Item;
    public int Count;
    public bool NonScrapable;
}

/// <summary>How a crafted product's quality is chosen.</summary>
public enum ProductQuality
{
    None = 0,
    Random = 1,
    Constant = 2,
}

/// <summary>What a recipe does.</summary>
public enum RecipeType
{
    Product = 0,
    Repair = 1,
    Disassembly = 2,
}
