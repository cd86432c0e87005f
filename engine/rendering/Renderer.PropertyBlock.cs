namespace Engine;

public abstract partial class Renderer
{
    private MaterialPropertyBlock? _block;

    /// <summary>Copies <paramref name="properties"/> into this renderer (an empty or null block removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null || properties.isEmpty)
        {
            _block?.Clear();
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's values (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (_block == null) dest.Clear();
        else dest.CopyFrom(_block);
    }

    public bool HasPropertyBlock() => _block != null && !_block.isEmpty;

    /// <summary>The renderer's own values, for the host; null when there are none.</summary>
    internal MaterialPropertyBlock? PropertyBlock => _block is { isEmpty: false } b ? b : null;
}
