using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// Marks a list entry's id as seen in <see cref="Collection"/> the first frame the entry overlaps the viewport of the
/// scroll view it sits in (at once outside any scroll view), once per enabling. A list screen supplies the id through
/// a subclass.
/// </summary>
public abstract class ViewportViewedTracker : ScriptBehaviour
{
    public ViewedItemsCollection? Collection;

    /// <summary>Raised with the id when this entry marks it seen.</summary>
    [NotAuthored] public readonly EngineEvent<string> OnBecameViewed = new();

    private RectTransform? selfRect;
    private RectTransform? viewportRect;
    private readonly Vector3[] selfCorners = new Vector3[4];
    private readonly Vector3[] viewportCorners = new Vector3[4];
    private int viewportCornersFrame = -1;
    private bool alreadyMarked;

    protected override void Awake() => selfRect = transform as RectTransform;

    protected override void OnEnable()
    {
        alreadyMarked = false;
        var scroll = GetComponentInParent<ScrollRect>();
        viewportRect = scroll == null ? null : scroll.viewport != null ? scroll.viewport : scroll.transform as RectTransform;
        viewportCornersFrame = -1;
    }

    /// <summary>Looks again on the next frame, as after an enabling (an entry that now shows another id).</summary>
    protected void Rearm() => alreadyMarked = false;

    /// <summary>The id of this entry; empty for none.</summary>
    protected abstract string? GetItemId();

    protected virtual void OnItemBecameViewed(string id) => OnBecameViewed.Invoke(id);

    protected override void Update()
    {
        if (alreadyMarked || Collection == null) return;
        var id = GetItemId();
        if (string.IsNullOrEmpty(id)) return;
        if (!Collection.IsNew(id))
        {
            alreadyMarked = true;
            return;
        }
        if (!IsVisibleInViewport()) return;
        Collection.MarkViewed(id);
        alreadyMarked = true;
        OnItemBecameViewed(id);
    }

    /// <summary>True without a viewport; else whether the entry's rectangle overlaps the viewport's (touching edges do not).</summary>
    public bool IsVisibleInViewport()
    {
        if (viewportRect == null) return true;
        if (selfRect == null) return false;
        selfRect.GetWorldCorners(selfCorners);
        if (viewportCornersFrame != Time.frameCount)
        {
            viewportRect.GetWorldCorners(viewportCorners);
            viewportCornersFrame = Time.frameCount;
        }
        float ex = selfCorners[0].x, ey = selfCorners[0].y, ew = selfCorners[2].x - ex, eh = selfCorners[2].y - ey;
        float vx = viewportCorners[0].x, vy = viewportCorners[0].y, vw = viewportCorners[2].x - vx, vh = viewportCorners[2].y - vy;
        return ex < vx + vw && vx < ex + ew && ey < vy + vh && vy < ey + eh;
    }
}
