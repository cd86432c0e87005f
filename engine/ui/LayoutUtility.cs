/*
 * Measures rects for the layout groups and gathers the children they place. Get asks the rect's
 * first active group for its sizes, and a group such as LinearLayout calls Get on each child in
 * turn, so measuring recurses down the tree. Without a group, the active graphics or the rect's
 * current size decide. An active LayoutElement is applied last and overrides either result.
 */
namespace Engine.UI;

/// <summary>What a layout group reads about a rect: minimum, preferred and flexible size on one axis.</summary>
public static class LayoutUtility
{
    public readonly record struct Sizes(float Min, float Preferred, float Flexible);

    /// <summary>
    /// Idle lists, one pool per thread, so no locking is needed. Several lists can be rented at
    /// once, because Get holds its own while it measures nested groups.
    /// </summary>
    [ThreadStatic] private static List<List<RectTransform>>? t_pool;

    internal static List<RectTransform> RentList()
    {
        t_pool ??= new();
        if (t_pool.Count == 0) return new List<RectTransform>();
        var l = t_pool[^1];
        t_pool.RemoveAt(t_pool.Count - 1);
        return l;
    }

    internal static void Return(List<RectTransform> l)
    {
        // Clearing here lets RentList hand out empty lists and keeps the pool from holding on to
        // rects. The caller must not touch the list afterwards, and must have rented on this
        // thread, since RentList creates the pool.
        l.Clear();
        t_pool!.Add(l);
    }

    internal static bool Ignored(RectTransform rt)
    {
        var le = rt.gameObjectUnchecked.GetComponent<LayoutElement>();
        return le != null && le.isActiveAndEnabled && le.ignoreLayout;
    }

    /// <summary>Active children that take part in layout, in sibling order.</summary>
    internal static void LayoutChildren(RectTransform self, List<RectTransform> into)
    {
        into.Clear();
        foreach (var c in self.children)
            if (c is RectTransform rc && rc.gameObjectUnchecked.activeInHierarchy && !Ignored(rc)) into.Add(rc);
    }

    internal static LayoutGroup? GroupOf(RectTransform rt)
    {
        foreach (var c in rt.gameObjectUnchecked.components)
            if (c is LayoutGroup g && g.isActiveAndEnabled) return g;
        return null;
    }

    public static Sizes Get(RectTransform rt, int axis)
    {
        // A preferred size of -1 means no graphic has reported one; a reported 0 therefore stands,
        // and only a missing size falls back to the rect.
        float min = 0, pref = -1, flex = 0;
        var group = GroupOf(rt);
        if (group != null)
        {
            var kids = RentList();
            LayoutChildren(rt, kids);
            min = group.Preferred(rt, kids, axis, true);
            pref = group.Preferred(rt, kids, axis, false);
            Return(kids);
        }
        else
        {
            foreach (var c in rt.gameObjectUnchecked.components)
            {
                if (c is Graphic g && g.isActiveAndEnabled)
                {
                    float p = axis == 0 ? g.preferredWidth : g.preferredHeight;
                    if (p >= 0) { pref = MathF.Max(pref, p); }
                }
            }
            if (pref < 0) pref = rt.rect.size[axis];
        }
        var le = rt.gameObjectUnchecked.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled)
        {
            float lm = axis == 0 ? le.minWidth : le.minHeight;
            float lp = axis == 0 ? le.preferredWidth : le.preferredHeight;
            float lf = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            if (lm >= 0) min = lm;
            if (lp >= 0) pref = lp;
            if (lf >= 0) flex = lf;
        }
        // Preferred is raised to the minimum: a minimum of 50 with a preferred size of 30 gives
        // 50.
        return new Sizes(min, MathF.Max(min, pref), flex);
    }

    public static float GetPreferredWidth(RectTransform rt) => Get(rt, 0).Preferred;
    public static float GetPreferredHeight(RectTransform rt) => Get(rt, 1).Preferred;
}
