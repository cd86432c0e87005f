using Engine;
using Game.Shell;
using Engine.LevelGen;


namespace Game.World;

/// <summary>A stored local position and rotation (Euler angles in degrees).</summary>
public record struct TransformStateData(Vector3 Position, Vector3 Rotation);

/// <summary>A settings asset with stored local placements, in the order of the objects that use them.</summary>
public sealed class TransformState : EngineObject
{
    public const string AssetPath = "Assets/Template/System/TransformState";

    public List<TransformStateData>? Transforms = new();
}

/// <summary>Puts a list of objects back into the local placements stored in a <see cref="TransformState"/> asset.</summary>
public sealed class TransformStateBehavior : ScriptBehaviour
{
    public List<Transform> Transforms = new();
    public TransformState? TransformState;
    public bool AutoGenerateAsset;
    public bool AutoSaveChanges = true;
    public string id = "";
    public bool IsSavingActive;
    public bool NeedGenerateAsset;

    protected override void Start()
    {
        if (Application.isPlaying) RestoreState();
    }

    /// <summary>Each listed transform that has a stored entry at its index takes that local position and rotation.</summary>
    public void RestoreState()
    {
        var stored = TransformState?.Transforms;
        if (stored == null || stored.Count == 0) return;
        for (int i = 0; i < Transforms.Count && i < stored.Count; i++)
        {
            var t = Transforms[i];
            if (t == null) continue;
            t.localPosition = stored[i].Position;
            t.localRotation = Quaternion.Euler(stored[i].Rotation);
        }
    }

    /// <summary>Stores each listed transform's local position and rotation (angles in [0, 360)).</summary>
    public void SaveState()
    {
        if (TransformState == null) return;
        var list = TransformState.Transforms ??= new List<TransformStateData>();
        list.Clear();
        foreach (var t in Transforms)
        {
            if (t == null) continue;
            var e = t.localEulerAngles;
            list.Add(new TransformStateData(t.localPosition, new Vector3(Wrap(e.x), Wrap(e.y), Wrap(e.z))));
        }
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    public void Validate() => NeedGenerateAsset = TransformState == null && AutoGenerateAsset;
}

/// <summary>
/// Keeps one listed object, drawn from the level's dressing source (<see cref="LevelDressing.DressingSource"/>), switches
/// the others off and removes itself.
/// </summary>
public sealed class RandomChildActivate : ScriptBehaviour
{
    public List<Transform> Transforms = new();

    protected override void Awake()
    {
        // With nothing listed there is nothing to choose from: no draw, only the carrier goes.
        if (Transforms.Count > 0)
        {
            int pick = LevelDressing.DressingSource().Range(0, Transforms.Count);
            for (int i = 0; i < Transforms.Count; i++)
                if (Transforms[i] != null) Transforms[i].gameObject.SetActive(i == pick);
        }
        Destroy(gameObject);
    }
}

/// <summary>How many random dressing props of one kind a level may hold (both ends included when drawn).</summary>
public sealed class RandomPrefabDescription : EngineObject
{
    public IntRange LimitPerLevel;
}

/// <summary>Carried by a dressing prop prefab: the kind it counts as.</summary>
public sealed class RandomPrefab : ScriptBehaviour
{
    public RandomPrefabDescription? Description;
}

/// <summary>A level dependency with disable ranges; it only registers and stamps its start time.</summary>
public sealed class RandomDisableDependency : GameDependencyBehavior
{
    public FloatRange DisableDelays;
    public FloatRange DisableDuration;
    public float enabledTime;
    public float disabledTime;

    protected override void Start()
    {
        base.Start();
        enabledTime = Time.time + 1f;
    }
}

/// <summary>The game's rule for the layout generator's random props: per-level limits by description, and the clear owns every prop.</summary>
public static class LevelDressing
{
    private static readonly List<DungeonGenerator> s_generators = new();

    /// <summary>
    /// The source level content dresses itself from: the level stream of the layout generator building a level now,
    /// so one seed dresses one way whatever was drawn elsewhere before; content placed outside a run draws from the
    /// level controller's level source, and with no level controller from the global source.
    /// </summary>
    public static Pcg32 DressingSource()
    {
        Objects.FindAll(true, s_generators);
        Pcg32? stream = null;
        foreach (var g in s_generators)
        {
            if (g.IsGenerating && g.RandomStream != null)
            {
                stream = g.RandomStream;
                break;
            }
        }
        s_generators.Clear();
        if (stream != null) return stream;
        var level = LevelController.Instance;
        return level != null ? level.StaticRnd : Rng.Source;
    }

    public static void Install(DungeonGenerator generator)
    {
        generator.CanPlaceProp = CanPlace;
        generator.PropPlaced = Placed;
    }

    private static RandomPrefabDescription? DescriptionOf(GameObject prefab)
    {
        var holder = prefab.GetComponent<RandomPrefab>();
        return holder != null ? holder.Description : null;
    }

    /// <summary>
    /// A described prop with a positive maximum draws its limit from the generation's random source and is
    /// placed only while fewer than that many of its kind are in the level, so a limit of n places n.
    /// </summary>
    public static bool CanPlace(GameObject prefab, DungeonGenerator generator, Pcg32 rng)
    {
        var d = DescriptionOf(prefab);
        if (d == null || d.LimitPerLevel.Max <= 0 || LevelController.Instance == null) return true;
        int limit = d.LimitPerLevel.Random(rng);
        int placed = generator.CurrentDungeon?.RandomPropCounts.Get(d) ?? 0;
        return placed < limit;
    }

    public static void Placed(GameObject instance, GameObject prefab, DungeonGenerator generator)
    {
        var d = DescriptionOf(prefab);
        if (d != null) generator.CurrentDungeon?.RandomPropCounts.Increment(d);
        var level = LevelController.Instance;
        if (level != null) level.LevelObjects.Add(instance);
    }
}
