namespace Engine;

/// <summary>
/// Shader values for one renderer on top of its material, by property name (floats, colours, vectors):
/// <see cref="Renderer.SetPropertyBlock"/> copies a block into the renderer, and the host sets those uniforms
/// just for that renderer's draw, so many renderers can share one material and still differ (an armour's colour
/// variant by "_UVSet", a health bar's "_Fill", "_FillMax" and "_TotalAlpha"). One block may be reused to write
/// many renderers: fill it, give it, fill it again. Setting values that already exist allocates nothing.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly List<(string name, Vector4 value, PropertyKind kind)> items = new();

    internal enum PropertyKind : byte
    {
        Float,
        Color,
        Vector,
    }

    public bool isEmpty => items.Count == 0;

    public void SetFloat(string name, float value) => Set(name, new Vector4(value, 0, 0, 0), PropertyKind.Float);

    public void SetColor(string name, Color value) => Set(name, value, PropertyKind.Color);

    public void SetVector(string name, Vector4 value) => Set(name, value, PropertyKind.Vector);

    public float GetFloat(string name) => TryGet(name, out var v) ? v.x : 0f;

    public Color GetColor(string name) => TryGet(name, out var v) ? v : Color.clear;

    public Vector4 GetVector(string name) => TryGet(name, out var v) ? v : default;

    public bool HasProperty(string name) => TryGet(name, out _);

    public void Clear() => items.Clear();

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        items.Clear();
        items.AddRange(other.items);
    }

    private void Set(string name, Vector4 value, PropertyKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < items.Count; i++)
            if (string.Equals(items[i].name, name, StringComparison.Ordinal))
            {
                items[i] = (items[i].name, value, kind);
                return;
            }
        items.Add((name, value, kind));
    }

    private bool TryGet(string name, out Vector4 value)
    {
        foreach (var (n, v, _) in items)
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                value = v;
                return true;
            }
        value = default;
        return false;
    }
}
