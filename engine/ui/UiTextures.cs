namespace Engine.UI;

/// <summary>
/// Textures the UI names by key (a sprite's <see cref="Sprite.texture"/>, a raw image's texture, a rich-text
/// sprite). Code that makes a texture at run time registers it here under a key; the window host looks the
/// draw list's keys up here and uploads each texture once per version. Keys are case-sensitive.
/// </summary>
public static class UiTextures
{
    private static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);

    static UiTextures()
    {
        StaticState.Register(() => s_textures.Clear());
    }

    /// <summary>Registers (or replaces) the texture under a key; returns the key.</summary>
    public static string Register(string key, Texture2D texture)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A UI texture needs a non-empty key.", nameof(key));
        ArgumentNullException.ThrowIfNull(texture);
        s_textures[key] = texture;
        return key;
    }

    public static bool Unregister(string key) => key != null && s_textures.Remove(key);

    /// <summary>The live texture under the key, or false (never registered, or destroyed since).</summary>
    public static bool TryGet(string? key, out Texture2D texture)
    {
        texture = null!;
        if (string.IsNullOrEmpty(key) || !s_textures.TryGetValue(key, out var t)) return false;
        if (!Obj.Alive(t))
        {
            s_textures.Remove(key);
            return false;
        }
        texture = t;
        return true;
    }

    public static bool Contains(string? key) => TryGet(key, out _);
}
