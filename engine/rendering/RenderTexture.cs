namespace Engine;

/// <summary>
/// A texture a camera draws into (<see cref="Camera.targetTexture"/>). The engine keeps only its size and state;
/// the window host makes the drawing surface while it is created and makes it again whenever
/// <see cref="Version"/> moves. Its size can change only while it is released.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private int _width, _height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        _width = CheckSide(width, nameof(width));
        _height = CheckSide(height, nameof(height));
        this.depth = depth;
    }

    public int width
    {
        get => _width;
        set
        {
            ThrowIfCreated();
            _width = CheckSide(value, nameof(width));
        }
    }

    public int height
    {
        get => _height;
        set
        {
            ThrowIfCreated();
            _height = CheckSide(value, nameof(height));
        }
    }

    /// <summary>Bits of depth buffer: 0, 16 or 24.</summary>
    public int depth { get; }

    /// <summary>Grows each time the texture is created or released.</summary>
    public int Version { get; private set; }

    public bool IsCreated() => _created;

    private bool _created;

    /// <summary>Makes the drawing surface at the current size; true when it exists afterwards.</summary>
    public bool Create()
    {
        if (_created) return true;
        _created = true;
        Version++;
        return true;
    }

    /// <summary>Frees the drawing surface; the size may be changed after this.</summary>
    public void Release()
    {
        if (!_created) return;
        _created = false;
        Version++;
    }

    private void ThrowIfCreated()
    {
        if (_created) throw new InvalidOperationException($"The render texture '{name}' cannot change size while it is created; release it first.");
    }

    private static int CheckSide(int v, string what)
        => v is >= 1 and <= 16384 ? v : throw new ArgumentOutOfRangeException(what, $"A render texture side is 1 to 16384 pixels, not {v}.");
}
