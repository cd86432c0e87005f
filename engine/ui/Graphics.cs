namespace Engine.UI;

/// <summary>
/// A picture for UI images: a region of a texture, in texture pixels measured from the texture's
/// top-left corner (y down), with a 9-slice border in pixels (left, bottom, right, top).
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Content path (or host key) of the texture the region lives on.</summary>
    public string texture = "";
    public Vector2 textureSize;
    public Rect rect;
    /// <summary>Left, bottom, right, top border widths in pixels for sliced drawing.</summary>
    public Vector4 border;
    /// <summary>The atlas region name, when the sprite came from an atlas.</summary>
    public string? region;

    public Sprite() { }

    public Sprite(string texture, Vector2 textureSize, Rect rect, Vector4 border = default, string? region = null)
    {
        this.texture = texture;
        this.textureSize = textureSize;
        this.rect = rect;
        this.border = border;
        this.region = region;
        name = region ?? texture;
    }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Whole(string texture, int width, int height, Vector4 border = default)
        => new(texture, new Vector2(width, height), new Rect(0, 0, width, height), border);

    /// <summary>Normalised texture coordinates of a pixel rectangle inside this sprite (origin top-left, y down).</summary>
    internal Rect Uv(Rect pixelsInSprite)
    {
        float w = textureSize.x <= 0 ? 1 : textureSize.x, h = textureSize.y <= 0 ? 1 : textureSize.y;
        return new Rect((rect.x + pixelsInSprite.x) / w, (rect.y + pixelsInSprite.y) / h, pixelsInSprite.width / w, pixelsInSprite.height / h);
    }
}

/// <summary>Named regions of one texture; sprites are made on first request and cached.</summary>
public sealed class SpriteAtlas : EngineObject
{
    public string texture = "";
    public Vector2 textureSize;
    private readonly List<(string Name, Rect Rect, Vector4 Border)> _regions = new();
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string texture, Vector2 textureSize)
    {
        this.texture = texture;
        this.textureSize = textureSize;
        name = texture;
    }

    public void Add(string region, Rect rect, Vector4 border = default)
    {
        foreach (var r in _regions)
            if (r.Name == region) throw new ArgumentException($"Atlas '{texture}' already has a region '{region}'.");
        _regions.Add((region, rect, border));
    }

    public int Count => _regions.Count;

    public Sprite GetSprite(string region)
    {
        if (_sprites.TryGetValue(region, out var s)) return s;
        foreach (var r in _regions)
        {
            if (r.Name != region) continue;
            s = new Sprite(texture, textureSize, r.Rect, r.Border, region);
            _sprites[region] = s;
            return s;
        }
        throw new KeyNotFoundException($"Atlas '{texture}' has no region '{region}'.");
    }
}

/// <summary>Anything a canvas draws. Colour is straight (not premultiplied) alpha.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether pointer hit tests can land on this graphic.</summary>
    public bool raycastTarget = true;

    // colour tint of a Selectable that targets this graphic; not authored
    internal Color tint = Color.white;

    // filled in by each layout pass
    internal Canvas? canvas;
    internal float effectiveAlpha = 1f;
    internal bool groupBlocks;      // some CanvasGroup above does not block raycasts
    internal bool groupInteractable = true;
    internal RectClip? clip;
    internal Rect screenClip;       // y-up screen pixels
    internal bool hasScreenClip;
    internal int layoutStamp;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' needs a RectTransform to be drawn by a canvas.");

    /// <summary>Alpha as drawn: colour alpha times every CanvasGroup above (as of the last layout).</summary>
    public float EffectiveAlpha => color.a * tint.a * effectiveAlpha;

    /// <summary>A finer hit test after the rectangle test; the default accepts the whole rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Adds what this graphic draws, in local rect coordinates, to the draw list.</summary>
    internal abstract void Draw(UiDrawList.Builder b);

    /// <summary>Everything this graphic draws lies inside its rect, so a rect outside its clip draws nothing.</summary>
    internal virtual bool DrawsWithinRect => true;

    internal Color DrawColor
    {
        get
        {
            var c = color * tint;
            c.a *= effectiveAlpha;
            return c;
        }
    }

    public virtual float preferredWidth => -1;
    public virtual float preferredHeight => -1;

    /// <summary>The canvas's plain material (one per runtime), the one every graphic draws with unless it is given another.</summary>
    public static Material defaultMaterial => UiModule.Require().DefaultMaterial;

    /// <summary>The material this graphic draws with; null draws with <see cref="defaultMaterial"/>.</summary>
    public Material? material;

    // a component on the graphic's object that swaps the material (an outline); set while it is enabled
    internal IUiMaterialModifier? materialModifier;

    /// <summary>The material as drawn: the graphic's own (or the plain one), then its own effect, then a modifier's.</summary>
    public Material materialForRendering
    {
        get
        {
            var m = GetModifiedMaterial(material ?? defaultMaterial);
            return materialModifier != null ? materialModifier.GetModifiedMaterial(m) : m;
        }
    }

    /// <summary>The graphic makes a material of its own in <see cref="GetModifiedMaterial"/>.</summary>
    internal virtual bool DrawsOwnMaterial => false;

    /// <summary>A graphic that draws through a shader of its own returns its material here; the default keeps the base.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    /// <summary>Asks the canvas to draw this graphic again with its material as it is now.</summary>
    public void SetMaterialDirty()
    {
        MaterialVersion++;
        UiModule.MarkForRebuild(this);
    }

    /// <summary>Bumped by every <see cref="SetMaterialDirty"/>.</summary>
    public int MaterialVersion { get; private set; }

    /// <summary>Bumped when a graphic's content that can size it changes through a setter (a label's text).</summary>
    internal static long ContentVersion;

    internal override void OnEngineEnable() => UiModule.Current?.MarkAllDirty();
    internal override void OnEngineDisable() => UiModule.Current?.MarkAllDirty();
}

/// <summary>A component beside a graphic that draws the graphic through another material.</summary>
public interface IUiMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>Optional hit filter on the same object as a graphic.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour when it has none) drawn in the rect.</summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin;
    public float fillAmount = 1f;
    /// <summary>Keeps the sprite's aspect ratio inside the rect (simple and filled images).</summary>
    public bool preserveAspect;
    /// <summary>Scales sliced borders (1 = border pixels are layout units).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public override float preferredWidth => sprite != null ? sprite.rect.width : -1;
    public override float preferredHeight => sprite != null ? sprite.rect.height : -1;

    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, sprite.rect.width);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, sprite.rect.height);
    }

    /// <summary>The area drawn, in local rect coordinates, after preserving the aspect ratio.</summary>
    internal Rect DrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite == null || type == ImageType.Sliced || sprite.rect.width <= 0 || sprite.rect.height <= 0) return r;
        float aspect = sprite.rect.width / sprite.rect.height;
        if (r.width / MathF.Max(r.height, 1e-6f) > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    internal override void Draw(UiDrawList.Builder b)
    {
        var col = DrawColor;
        var r = DrawRect();
        if (type == ImageType.Sliced && sprite != null && sprite.border != Vector4.zero)
        {
            DrawSliced(b, r, col);
            return;
        }
        var px = sprite != null ? new Rect(0, 0, sprite.rect.width, sprite.rect.height) : new Rect(0, 0, 1, 1);
        if (type == ImageType.Filled)
        {
            float f = Maths.Clamp01(fillAmount);
            if (f <= 0) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * f, pw = px.width * f;
                r = fillOrigin == 0 ? new Rect(r.x, r.y, w, r.height) : new Rect(r.xMax - w, r.y, w, r.height);
                px = fillOrigin == 0 ? new Rect(px.x, px.y, pw, px.height) : new Rect(px.xMax - pw, px.y, pw, px.height);
            }
            else
            {
                float h = r.height * f, ph = px.height * f;
                // local rect is y up, sprite pixels are y down
                r = fillOrigin == 0 ? new Rect(r.x, r.y, r.width, h) : new Rect(r.x, r.yMax - h, r.width, h);
                px = fillOrigin == 0 ? new Rect(px.x, px.yMax - ph, px.width, ph) : new Rect(px.x, px.y, px.width, ph);
            }
        }
        b.Quad(r, col, sprite?.texture, sprite != null ? sprite.Uv(px) : new Rect(0, 0, 1, 1));
    }

    private void DrawSliced(UiDrawList.Builder b, Rect r, Color col)
    {
        var s = sprite!;
        float m = pixelsPerUnitMultiplier <= 0 ? 1 : pixelsPerUnitMultiplier;
        float l = s.border.x / m, bo = s.border.y / m, ri = s.border.z / m, t = s.border.w / m;
        // borders shrink together when the rect is smaller than them
        float sx = l + ri > r.width && l + ri > 0 ? r.width / (l + ri) : 1f;
        float sy = bo + t > r.height && bo + t > 0 ? r.height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        // on the stack: a canvas redraws every sliced image whenever anything on it changes
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        var sr = s.rect;
        // sprite pixel columns and rows (pixel rows go down from the sprite's top)
        Span<float> pxs = stackalloc float[] { 0, s.border.x, sr.width - s.border.z, sr.width };
        Span<float> pys = stackalloc float[] { sr.height, sr.height - s.border.y, s.border.w, 0 }; // indexed like ys (bottom to top)
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            var q = Rect.MinMaxRect(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]);
            if (q.width <= 0 || q.height <= 0) continue;
            var p = Rect.MinMaxRect(pxs[xi], pys[yi + 1], pxs[xi + 1], pys[yi]);
            b.Quad(q, col, s.texture, s.Uv(p), slice: yi * 3 + xi + 1);
        }
    }
}

/// <summary>A whole texture (or part of it by <see cref="uvRect"/>) drawn in the rect.</summary>
public class RawImage : Graphic
{
    public string? texture;
    /// <summary>Normalised texture coordinates, origin top-left, y down.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Draw(UiDrawList.Builder b) => b.Quad(rectTransform.rect, DrawColor, texture, uvRect);
}

/// <summary>Multiplies alpha down the tree and can switch off interaction and hit tests below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Starts a fresh group here instead of multiplying the groups above.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and the hit tests of everything below it to its rectangle.</summary>
public sealed class RectClip : Behaviour
{
    internal RectClip? parentClip;
    internal Rect screenRect; // y-up screen pixels, bounds of the (possibly rotated) rect

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Whether a screen point lies inside this clip and every clip above it.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        for (var c = this; c != null; c = c.parentClip)
            if (!UiGeometry.Contains(c.rectTransform, screenPoint)) return false;
        return true;
    }
}

/// <summary>Screen-space geometry of rect transforms (screen pixels, origin bottom-left).</summary>
public static class UiGeometry
{
    /// <summary>Whether a screen point lies inside the rect, respecting rotation and scale.</summary>
    public static bool Contains(RectTransform rt, Vector2 screenPoint)
    {
        var local = rt.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, rt.position.z));
        var r = rt.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    /// <summary>Axis-aligned screen bounds of the rect (y up).</summary>
    public static Rect ScreenBounds(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = m.MultiplyPoint3x4(new Vector3(i is 0 or 1 ? r.xMin : r.xMax, i is 0 or 3 ? r.yMin : r.yMax, 0));
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The rect's centre on the screen (y up).</summary>
    public static Vector2 ScreenCenter(RectTransform rt)
    {
        var p = rt.TransformPoint(rt.rect.center);
        return new Vector2(p.x, p.y);
    }
}
