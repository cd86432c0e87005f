namespace Engine.Animation;

public enum BlendTreeType
{
    /// <summary>Children on a line over one parameter, blended between the two either side of its value.</summary>
    Simple1D,
    /// <summary>Children at points over two parameters, weighted by gradient bands (any layout).</summary>
    Freeform2D,
}

/// <summary>One clip of a blend tree and where it sits on the tree's parameter line or plane.</summary>
[Serializable]
public sealed class BlendChild
{
    public AnimationClip clip = null!;
    public float threshold;
    public Vector2 position;
}

/// <summary>
/// Clips blended by animator parameters ("Forward", "Turn"). All children share one normalised time,
/// so their cycles stay in step; length and root motion are the weighted sums, and events come from
/// the child with the largest weight only (three gaits with footsteps at the same moments raise one
/// footstep, not three).
/// </summary>
public sealed class BlendTree : Motion
{
    public BlendTreeType blendType;
    public string parameter = "";
    public string parameterY = "";
    public BlendChild[] children = Array.Empty<BlendChild>();

    internal int parameterIndex = -1, parameterYIndex = -1;

    public override float Length
    {
        get
        {
            float sum = 0f;
            foreach (var c in children) sum += c.clip.Length;
            return children.Length > 0 ? sum / children.Length : 1f;
        }
    }

    public override bool IsLooping => children.Length == 0 || children[0].clip.IsLooping;

    /// <summary>Weights of the children for the given parameter values, summing to 1 (all zero for no children).</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = children.Length;
        for (int i = 0; i < n; i++) weights[i] = 0f;
        if (n == 0) return;
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        if (blendType == BlendTreeType.Simple1D) Weights1D(x, weights);
        else Weights2D(new Vector2(x, y), weights);
    }

    private void Weights1D(float x, Span<float> w)
    {
        // Children are kept sorted by threshold when the controller is built.
        int n = children.Length;
        if (x <= children[0].threshold) { w[0] = 1f; return; }
        if (x >= children[n - 1].threshold) { w[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = children[i].threshold, b = children[i + 1].threshold;
            if (x < a || x > b) continue;
            float u = b > a ? (x - a) / (b - a) : 0f;
            w[i] = 1f - u;
            w[i + 1] = u;
            return;
        }
    }

    private void Weights2D(Vector2 p, Span<float> w)
    {
        int n = children.Length;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = children[i].position;
            var ip = p - pi;
            float wi = 1f;
            for (int j = 0; j < n && wi > 0f; j++)
            {
                if (j == i) continue;
                var ij = children[j].position - pi;
                float len2 = ij.sqrMagnitude;
                if (len2 < 1e-12f) continue;
                float h = 1f - Vector2.Dot(ip, ij) / len2;
                if (h < wi) wi = h;
            }
            w[i] = wi > 0f ? wi : 0f;
            total += w[i];
        }
        if (total > 1e-9f)
        {
            for (int i = 0; i < n; i++) w[i] /= total;
            return;
        }
        // Outside every band: the nearest child alone.
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = (children[i].position - p).sqrMagnitude;
            if (d < bestD) { bestD = d; best = i; }
        }
        w[best] = 1f;
    }

    internal void SortChildren()
    {
        if (blendType != BlendTreeType.Simple1D) return;
        Array.Sort(children, static (a, b) => a.threshold.CompareTo(b.threshold));
    }
}
