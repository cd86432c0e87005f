using Engine;
using Game.Shell;

namespace Game.AI;

/// <summary>
/// Level content that copies its own object a number of times along a direction before the level's navigation mesh is
/// built, so the copies are walked around like the original. Each step is the size of the object's own renderers plus
/// <see cref="BoundsOffset"/>, along the object's own axes.
/// </summary>
public class ObjectRepeater : ScriptBehaviour
{
    [NotAuthored] public LevelController? level;

    /// <summary>Total number of instances, the repeater's own object included.</summary>
    public int RepeatCount = 1;

    /// <summary>Multiples of the step per copy along each axis.</summary>
    public Vector3 RepeatDirection;

    /// <summary>World-space box of the object's renderers, measured at creation.</summary>
    [NotAuthored] public Bounds Bounds;

    /// <summary>Added to the step.</summary>
    public Vector3 BoundsOffset;

    private Action? onGenerated;

    protected override void Awake() => Bounds = gameObject.GetRenderersBounds();

    protected override void Start()
    {
        level = LevelController.Instance;
        if (level == null) return;
        onGenerated = OnLevelGenerated;
        level.LevelGenerated.AddListener(onGenerated);
    }

    private void OnLevelGenerated()
    {
        if (level != null) level.AddBeforeNavmeshAction(new PriorityDelegate(0, Repeat));
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (level != null && onGenerated != null) level.LevelGenerated.RemoveListener(onGenerated);
        onGenerated = null;
    }

    /// <summary>
    /// Makes the copies under the same parent, the i-th moved by i steps times <see cref="RepeatDirection"/> in the
    /// object's own axes. A copy's own repeater is set to one instance, so copies never repeat in turn. Returns true.
    /// </summary>
    public bool Repeat()
    {
        var step = Bounds.extents * 2f + BoundsOffset;
        var t = transform;
        for (int i = 1; i < RepeatCount; i++)
        {
            var copy = Instantiate(gameObject, t.parent, false);
            var offset = Vector3.Scale(step, RepeatDirection * i);
            copy.transform.SetPositionAndRotation(t.position + t.rotation * offset, t.rotation);
            copy.transform.localScale = t.localScale;
            var repeater = copy.GetComponent<ObjectRepeater>();
            if (repeater != null) repeater.RepeatCount = 1;
        }
        return true;
    }
}
