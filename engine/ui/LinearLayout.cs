/*
 * Lays children out one after another along MainAxis, inside the padding. Preferred totals the
 * children's sizes for a parent that measures this group, while Arrange fits them to the actual
 * rect. Arrange first measures along the main axis, then shrinks or stretches those sizes, and
 * finally places each child with its cross size. Both get child sizes from LayoutUtility.Get, so
 * nested groups are measured along the way.
 */
namespace Engine.UI;

/// <summary>Children in a row (axis 0) or column (axis 1).</summary>
public abstract class LinearLayout : LayoutGroup
{
    public float spacing;
    public bool controlChildWidth = true;
    public bool controlChildHeight = true;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    internal abstract int MainAxis { get; }

    private float[] _sizes = Array.Empty<float>(), _flex = Array.Empty<float>();

    private bool Control(int axis) => axis == 0 ? controlChildWidth : controlChildHeight;
    private bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
    private float Pad(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    internal override float Preferred(RectTransform self, List<RectTransform> children, int axis, bool min)
    {
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = LayoutUtility.Get(children[i], axis);
            float v = min ? s.Min : s.Preferred;
            // Sizes add up along the main axis, with spacing only between children; across it the
            // largest child decides.
            if (axis == MainAxis) total += v + (i > 0 ? spacing : 0);
            else total = MathF.Max(total, v);
        }
        return total + Pad(axis);
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var r = self.rect;
        int main = MainAxis, cross = 1 - main;
        float availMain = (main == 0 ? r.width : r.height) - Pad(main);
        float availCross = (cross == 0 ? r.width : r.height) - Pad(cross);
        int n = children.Count;
        if (n == 0) return;
        // a long list lays out every frame it scrolls: its sizes go in the layout's own buffers, grown to the most children seen
        if (_sizes.Length < n)
        {
            _sizes = new float[n];
            _flex = new float[n];
        }
        // The buffers can be longer than n and hold values from an earlier pass; the loop below
        // overwrites each slot of these slices.
        var sizes = _sizes.AsSpan(0, n);
        var flex = _flex.AsSpan(0, n);
        float sum = 0, sumMin = 0, sumFlex = 0;
        for (int i = 0; i < n; i++)
        {
            var s = LayoutUtility.Get(children[i], main);
            // Without control of the main axis a child keeps its current size and gets no flex
            // weight.
            sizes[i] = Control(main) ? s.Preferred : children[i].rect.size[main];
            sumMin += s.Min;
            // A child's own flexible size wins over forced expansion, which counts as a weight of
            // 1.
            flex[i] = Control(main) ? (s.Flexible > 0 ? s.Flexible : Expand(main) ? 1 : 0) : 0;
            sumFlex += flex[i];
            sum += sizes[i];
        }
        float totalSpacing = spacing * (n - 1);
        float extra = availMain - totalSpacing - sum;
        if (Control(main))
        {
            // Each child gives up the same fraction of its room above the minimum. With 100
            // available, preferred sizes 80 and 60 and minimums 40 and 20, t is 40 / 80 = 0.5 and
            // the sizes become 60 and 40. At t = 1 children stop at their minimums and may
            // overflow.
            if (extra < 0 && sum > sumMin)
            {
                // shrink towards the minimum sizes
                float t = Maths.Clamp01(-extra / (sum - sumMin));
                for (int i = 0; i < n; i++) sizes[i] = Maths.Lerp(sizes[i], LayoutUtility.Get(children[i], main).Min, t);
            }
            else if (extra > 0 && sumFlex > 0)
            {
                // Spare space is shared by weight: 30 extra with weights 1 and 2 adds 10 and 20.
                for (int i = 0; i < n; i++) sizes[i] += extra * flex[i] / sumFlex;
            }
        }
        float used = totalSpacing;
        for (int i = 0; i < n; i++) used += sizes[i];
        // Alignment only shifts children when space is left over; overflowing content starts at
        // the padding edge.
        float start = (main == 0 ? padding.left : padding.top) + MathF.Max(0, availMain - used) * AlignFactor(childAlignment, main);
        float pos = start;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            var cs = LayoutUtility.Get(c, cross);
            // A controlled child fills the cross axis if expanded or flexible, otherwise its
            // preferred size is capped to the available space.
            float crossSize = Control(cross)
                ? (Expand(cross) || cs.Flexible > 0 ? availCross : MathF.Min(cs.Preferred, availCross))
                : c.rect.size[cross];
            float crossPos = (cross == 0 ? padding.left : padding.top) + (availCross - crossSize) * AlignFactor(childAlignment, cross);
            if (main == 0) Place(c, pos, crossPos, sizes[i], crossSize);
            else Place(c, crossPos, pos, crossSize, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }
}
