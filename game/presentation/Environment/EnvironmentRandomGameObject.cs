using Engine;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// Shows a seeded choice of prop variants on every generated level, before the navigation mesh is built (so the
/// mesh sees what stands): <see cref="Count"/> tries, each taking a weighted variant with probability
/// <see cref="Chance"/>, drawn from the level's static source, so one level seed always dresses the same way.
/// </summary>
public sealed class EnvironmentRandomGameObject : ScriptBehaviour
{
    /// <summary>The step's place among the steps run before the navigation mesh (higher first).</summary>
    public const int Priority = 2;

    public IntRange Count = new(1, 1);
    public float Chance = 1f;
    public List<EnvironmentGameObjectVariant> Variants = new();

    [NotAuthored] public HashSet<int> chosedOnes = new();
    [NotAuthored] private LevelController? level;
    [NotAuthored] private Action? onGenerated;
    [NotAuthored] private Func<bool>? step;

    protected override void Start()
    {
        level = LevelController.Instance;
        if (level == null) return;
        onGenerated = OnLevelGenerated;
        step = BeforeNavmesh;
        level.LevelGenerated.AddListener(onGenerated);
    }

    // a destroyed prop leaves the level's notices, so it registers no step on a later level
    protected override void OnDestroy()
    {
        if (level != null && onGenerated != null) level.LevelGenerated.RemoveListener(onGenerated);
        level = null;
    }

    private void OnLevelGenerated()
    {
        if (level != null && step != null) level.AddBeforeNavmeshAction(new PriorityDelegate(Priority, step));
    }

    /// <summary>Draws and shows the variants from the level's static source; never uses up the frame.</summary>
    public bool BeforeNavmesh()
    {
        var rng = level != null ? level.StaticRnd : (LevelController.Instance?.StaticRnd ?? Rng.Source);
        Choose(rng);
        return false;
    }

    /// <summary>The draw itself, from <paramref name="rng"/>: the count, then per try a chance and a weighted pick.</summary>
    public void Choose(Pcg32 rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        int n = Count.Random(rng);
        for (int i = 0; i < n; i++)
        {
            float draw = rng.NextFloat();
            if (Chance >= draw && Variants.Count > 0) chosedOnes.Add(MathExtensions.Sample(Variants, rng));
        }
        for (int i = 0; i < Variants.Count; i++)
        {
            var go = Variants[i].GameObject;
            if (go == null) continue;
            bool on = chosedOnes.Contains(i);
            if (go.activeSelf != on) go.SetActive(on);
        }
    }
}
