using Engine;
using Game.Shell;

namespace Game.Data;

/// <summary>A character skin; nothing of its own yet.</summary>
public class SkinTemplate : TemplateBase
{
}

public class HairStyle : TemplateBase
{
    public string Name = "";
}

public class Perk : TemplateBase
{
    public PerkId PerkId;
    public int MinLevel;
}

/// <summary>A statistic's id and shown name (a content asset loaded by path).</summary>
public sealed class StatTemplate
{
    public StatValue Value = new();
}

public sealed class StatValue
{
    public StatId Id;
    public string Name = "";
}

/// <summary>Texts by number (a content asset).</summary>
public sealed class TextBlock
{
    public TextBlockData Text = new();
}

public sealed class TextBlockData
{
    public Dictionary<int, string> Entries = new();

    public string? Get(int key) => Entries.TryGetValue(key, out var t) ? t : null;
}

public sealed class TextBlockContainer : ScriptBehaviour
{
    public TextBlock? TextBlock;
}

/// <summary>Loading-screen tips (a content asset).</summary>
public sealed class TipList
{
    public string[] Tips = [];
}

/// <summary>Colour lookup textures by content path.</summary>
public sealed class LutCollection
{
    public string? DefaultLut;
    public string? SandyLut;
    public string? DustyLut;
}

/// <summary>The item that acts as a key.</summary>
public sealed class KeyTemplate
{
    public Item? Item;
}

public sealed class UnitTemplate
{
}

public sealed class SpecialAbility
{
}

/// <summary>The name and icon shown for a group of item classes.</summary>
public sealed class ItemClassDescription
{
    public string DisplayName = "";
    public List<ItemClass> ItemClass = new();

    /// <summary>Content path of the icon sprite.</summary>
    public string? Icon;
}

public sealed class ItemClassDescriptionCollection
{
    public ItemClassDescription? Default;
    public List<ItemClassDescription> Collection = new();
}

/// <summary>A scene object that stands for one item definition.</summary>
public sealed class SingleItemInstance : ScriptBehaviour
{
    public Item? Item;
}

public sealed class ItemControl : ScriptBehaviour
{
}

/// <summary>An index or an object carried by a UI button.</summary>
public sealed class UIExtraData : ScriptBehaviour
{
    public int IntData;
    public GameObject? Object;
}

/// <summary>Marks the scene's container of level objects.</summary>
public sealed class SceneContainer : SceneSingleton<SceneContainer>
{
}

/// <summary>Marks the static part of a level that interiors hide and show.</summary>
public sealed class StaticContainer : SceneSingleton<StaticContainer>
{
}

public sealed class NPCMerchant : SceneSingleton<NPCMerchant>
{
}

/// <summary>Holds a template table in the active scene.</summary>
public sealed class TemplateDataBaseManager : ActiveSceneSingleton<TemplateDataBaseManager>
{
    [NotAuthored] public TemplateDataBase Data = new();
}

/// <summary>Ties a scene object to its definition.</summary>
public class TemplateBehavior : ScriptBehaviour
{
    public TemplateBase? Template;

    /// <summary><see cref="Template"/> when it is a <typeparamref name="T"/>, else none.</summary>
    public T? Cast<T>() where T : class => Template as T;
}
