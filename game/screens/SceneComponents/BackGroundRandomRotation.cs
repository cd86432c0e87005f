using Engine;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// Turns a background piece of a generated level (or each of its children) to a random angle about the vertical
/// axis, drawn from the level's seeded source (<see cref="LevelController.StaticRnd"/>), so a level rebuilt from the
/// same seed looks the same. It turns during level finishing, in a step before the navigation mesh is built, once per
/// generation; or at once when it is created, with <see cref="ApplyOnAwake"/>.
/// </summary>
public sealed class BackGroundRandomRotation : ScriptBehaviour
{
    /// <summary>The priority of the level-finishing step (steps run by descending priority).</summary>
    public const int StepPriority = 1;

    /// <summary>Turn the children, each by its own angle, and not the object itself.</summary>
    public bool ChildOnly;

    /// <summary>The children's x and z angles, degrees (their y is drawn).</summary>
    public Vector3 DefaultAngle;

    /// <summary>The whole degrees drawn from, both ends included.</summary>
    public IntRange Range = new(0, 360);

    /// <summary>Turn when created rather than during level finishing.</summary>
    public bool ApplyOnAwake;

    [NotAuthored] public LevelController? level;

    private Action? _onGenerated;
    private Func<bool>? _step;

    protected override void Awake()
    {
        if (ApplyOnAwake) BeforeNavmesh();
    }

    protected override void Start()
    {
        if (ApplyOnAwake) return;
        level = LevelController.Instance;
        if (level == null) return;
        _step = BeforeNavmesh;
        _onGenerated = OnLevelGenerated;
        level.LevelGenerated.AddListener(_onGenerated);
    }

    private void OnLevelGenerated()
    {
        if (level != null && _step != null) level.AddBeforeNavmeshAction(new PriorityDelegate(StepPriority, _step));
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (level != null && _onGenerated != null) level.LevelGenerated.RemoveListener(_onGenerated);
        _onGenerated = null;
    }

    /// <summary>Draws the angles and turns; returns false (the step never uses up the frame).</summary>
    public bool BeforeNavmesh()
    {
        var hub = level ?? LevelController.Instance;
        var rnd = hub != null ? hub.StaticRnd : Rng.Source;
        if (ChildOnly)
        {
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
                t.GetChild(i).rotation = Quaternion.Euler(DefaultAngle.x, Draw(rnd), DefaultAngle.z);
        }
        else
        {
            var e = transform.eulerAngles;   // read back in 0 to 360
            transform.rotation = Quaternion.Euler(e.x, Draw(rnd), e.z);
        }
        return false;
    }

    // a whole number from Min to Max inclusive; a Max below Min is raised to it
    private float Draw(Pcg32 rnd) => new IntRange(Range.Min, Math.Max(Range.Min, Range.Max)).Random(rnd);
}
