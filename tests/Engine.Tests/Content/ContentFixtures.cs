/*
 * Supplies the types and the temporary folder that content loading tests work with. The data
 * classes cover the value kinds a JSON file can hold, from enums and ranges to polymorphic effects
 * and references to definitions, while the components and builders give prefab and generated
 * content something to make. ContentFolder ties these to a runtime: a test writes JSON into it,
 * calls Start, and disposes the runtime before the folder.
 */
using System.Text.Json;
using Engine.Tests.Platform;

namespace Engine.Tests.ContentLoading;

/// <summary>
/// Tests rely on the numeric order: 1 must read as Rare, and 7 and 9 must be out of range.
/// </summary>
public enum Rarity { Common, Rare, Epic }

/// <summary>
/// The defined bits add up to 7, so 8 is the smallest value with an unknown bit.
/// </summary>
[Flags]
public enum Slots { None = 0, Hand = 1, Back = 2, Belt = 4 }

/// <summary>A polymorphic base marked for "$type".</summary>
[ContentPolymorphic]
public abstract class ItemEffect
{
}

public sealed class HealEffect : ItemEffect
{
    public float amount;
}

public sealed class BurnEffect : ItemEffect
{
    public FloatRange duration;
    public Color flame;
}

public class TestItemDef : IContentDefinition
{
    public string id = "";
    /// <summary>
    /// Implemented explicitly because a class cannot have a public field and a public property both
    /// called id. Through the interface, callers get the field's value.
    /// </summary>
    string IContentDefinition.id => id;
    public string title = "";
    public Rarity rarity;
    public TestItemDef? upgrade;
    public List<TestItemDef> parts = new();
    public ItemEffect? effect;
    public Dictionary<string, int> weights = new();
}

public sealed class TestWeaponDef : TestItemDef
{
    public int damage;
    public GameObject? prefab;
}

/// <summary>A tuning record loaded by path.</summary>
public sealed class TuningConfig
{
    public float speed;
    public Vector3 offset;
    public Quaternion turn;
    public Color tint;
    public Color opaque;
    public Color fromArray;
    public IntRange count;
    public FloatRange delay;
    public Rarity rarity;
    public Rarity rarityByNumber;
    public Slots slots;
    public AnimationCurve? falloff;
    public Gradient? glow;
    public List<ItemEffect> effects = new();
    public Dictionary<Rarity, float> chance = new();
    public int[] steps = [];
    public TestItemDef? favourite;
}

/// <summary>An asset made by the fake "$mesh" factory.</summary>
public sealed class FakeMesh : EngineObject
{
    public string shape = "";
    public Vector3 size;
}

public sealed class MusketSight : Behaviour
{
    public float zoom = 1;
}

public sealed class Musket : ScriptBehaviour
{
    /// <summary>
    /// Static, so it keeps counting across tests and runtimes. Nothing here resets it, so a test
    /// should set it or compare with an earlier reading.
    /// </summary>
    public static int AwakeCount;

    public Transform? Barrel;
    public MusketSight? Sight;
    public GameObject? Stock;
    public Musket? Self;
    public GameObject? Projectile;
    public FakeMesh? Mesh;
    public List<Transform> Mounts = new();
    public int PoolCount;
    public Vector3 Recoil;
    public Rarity Grade;
    public TestItemDef? Item;
    /// <summary>
    /// Shots, _spread and _hidden form three cases: a public field marked NotAuthored, a private
    /// one marked Authored, and a private one with no mark. The properties below let a test see
    /// what reached the private two.
    /// </summary>
    [NotAuthored] public int Shots;
    [Authored] private float _spread;
    private int _hidden;

    public float Spread { get => _spread; set => _spread = value; }
    public int Hidden { get => _hidden; set => _hidden = value; }

    protected override void Awake() => AwakeCount++;
}

[ContentBuilder("Generated/Answer")]
public sealed class AnswerBuilder : IContentBuilder
{
    public object Build() => new TuningConfig { speed = 42 };
}

/// <summary>Stands in for the rig builder: a root with one named child.</summary>
[PrefabBuilder("TestRig")]
public sealed class TestRigBuilder : IPrefabBuilder
{
    /// <summary>
    /// The bones argument is optional and counts as 0 when absent; with 2, the result is Rig &gt;
    /// Hips &gt; Bone0, Bone1. The arguments must be a JSON object, and bones a whole number, or
    /// the JsonElement calls throw.
    /// </summary>
    public GameObject Build(JsonElement args)
    {
        var root = new GameObject("Rig");
        var hips = new GameObject("Hips");
        hips.transform.SetParent(root.transform, false);
        int bones = args.TryGetProperty("bones", out var b) ? b.GetInt32() : 0;
        for (int i = 0; i < bones; i++) new GameObject("Bone" + i).transform.SetParent(hips.transform, false);
        return root;
    }
}

/// <summary>Nested in generic holders so assembly scans skip them; closed, they share the simple name "Twin".</summary>
public static class TwinHolderA<T>
{
    public sealed class Twin : ScriptBehaviour { }
}

public static class TwinHolderB<T>
{
    public sealed class Twin : ScriptBehaviour { }
}

/// <summary>A throw-away content folder and data folder for one test.</summary>
internal sealed class ContentFolder : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    /// <summary>
    /// Only the content folder is created here; the data folder is just a path.
    /// </summary>
    public ContentFolder()
    {
        Directory.CreateDirectory(Root);
    }

    public string Root => _scratch.Path("content");

    public string DataDir => _scratch.Path("data");

    /// <summary>
    /// Creates missing subfolders and replaces a file already at that path. It returns the same
    /// instance, so a chained call can still be the target of a using declaration.
    /// </summary>
    public ContentFolder Write(string relative, string json)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public EngineRuntime Start(Action<EngineOptions>? change = null)
        => EngineRuntime.CreateHeadless(TestOptions.Default.With(o =>
        {
            // Set before the caller's change runs, so a test can still point the runtime
            // elsewhere. The caller owns the returned runtime and must dispose it.
            o.ContentRoot = Root;
            change?.Invoke(o);
        }));

    public void Dispose() => _scratch.Dispose();

    public const string Physics = """
        { "layers": { "0": "Default", "2": "Ignore Raycast", "6": "Weapon", "15": "AI" },
          "ignore": [["AI", "*"]], "gravity": [0, -9.81, 0], "triggerMode": "Collide" }
        """;
}
