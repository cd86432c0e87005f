using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// One icon recipe file (content/Sprites/*.json): pictures drawn from a few shapes when the game starts and
/// packed into the icon atlas (<see cref="IconAtlas"/>), each found by its own content path. The vocabulary is
/// described in content/Sprites/README.md. A recipe that breaks a rule (a circle without a radius, a polygon of
/// two points, a path used twice) is a content error naming the file and the place in it.
/// </summary>
public sealed class SpriteRecipeSet : IReadsOwnContent
{
    /// <summary>Width and height in pixels of a sprite that gives no size of its own.</summary>
    public float size = 64f;
    public List<SpriteRecipe> sprites = new();

    void IReadsOwnContent.ReadContent(JsonElement e, ReadContext ctx, string path)
    {
        ctx.FillFields(this, e, path, null);
        foreach (var (jsonPath, problem) in Problems(path)) ctx.Error(jsonPath, problem);
    }

    /// <summary>Every rule the recipes break, with the JSON path of the offending part.</summary>
    public IEnumerable<(string path, string problem)> Problems(string root = "$")
    {
        if (!(size >= 1f && size <= IconAtlas.MaxSpriteSize)) yield return ($"{root}.size", $"a sprite size is 1 to {IconAtlas.MaxSpriteSize} pixels");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            string at = $"{root}.sprites[{i}]";
            if (s == null)
            {
                yield return (at, "a sprite recipe cannot be null");
                continue;
            }
            if (string.IsNullOrWhiteSpace(s.path)) yield return ($"{at}.path", "every sprite needs the content path it is found by");
            else if (!ContentPath.TryNormalize(s.path, out _, out var why)) yield return ($"{at}.path", why ?? "not a content path");
            else if (!seen.Add(s.path)) yield return ($"{at}.path", $"'{s.path}' is used by an earlier sprite of this file");
            var sz = s.SizeOr(size);
            if (!(sz.x >= 1f && sz.y >= 1f && sz.x <= IconAtlas.MaxSpriteSize && sz.y <= IconAtlas.MaxSpriteSize))
                yield return ($"{at}.size", $"a sprite is 1 to {IconAtlas.MaxSpriteSize} pixels each way");
            if (s.shapes.Count == 0) yield return ($"{at}.shapes", "a sprite needs at least one shape");
            for (int k = 0; k < s.shapes.Count; k++)
            {
                var shape = s.shapes[k];
                var problem = shape == null ? "a shape cannot be null" : shape.Problem();
                if (problem != null) yield return ($"{at}.shapes[{k}]", problem);
            }
        }
    }
}

/// <summary>One picture: its content path, size in pixels (or the file's), 9-slice border and its shapes, drawn first to last.</summary>
public sealed class SpriteRecipe
{
    /// <summary>The content path the sprite is found by, such as "Icons/Items/Coin".</summary>
    public string path = "";
    /// <summary>Width and height in pixels; zero takes the file's size.</summary>
    public Vector2 size;
    /// <summary>Left, bottom, right, top border in pixels for sliced images.</summary>
    public Vector4 border;
    public List<SpriteShape> shapes = new();

    public Vector2 SizeOr(float fallback) => size.x > 0f || size.y > 0f ? size : new Vector2(fallback, fallback);
}

public enum SpriteShapeKind
{
    /// <summary><c>center</c>, <c>size</c>, optional <c>corner</c> radius.</summary>
    Rect,
    /// <summary><c>center</c>, <c>radius</c>.</summary>
    Circle,
    /// <summary><c>center</c>, outer <c>radius</c>, <c>width</c> of the band.</summary>
    Ring,
    /// <summary>Three <c>points</c>.</summary>
    Triangle,
    /// <summary>Three or more <c>points</c> (may be concave).</summary>
    Polygon,
    /// <summary><c>from</c>, <c>to</c>, <c>width</c>, round ends.</summary>
    Line,
    /// <summary><c>text</c> in the UI font at <c>fontSize</c>, its outline centred on <c>center</c>.</summary>
    Text,
}

/// <summary>
/// One shape of a recipe. Positions are pixels from the sprite's top-left corner, y down. Every shape takes
/// <see cref="color"/>, <see cref="rotation"/> (degrees clockwise about its own centre), <see cref="stroke"/>
/// (an outline of that width instead of a fill), <see cref="erase"/> (cuts its area out of what is below) and
/// <see cref="repeat"/> (n copies turned evenly about the sprite's centre, for teeth and rays).
/// </summary>
public sealed class SpriteShape
{
    public SpriteShapeKind shape;
    public Color color = Color.white;
    public Vector2 center;
    public Vector2 size;
    public float radius;
    public float width;
    public float corner;
    public Vector2[] points = Array.Empty<Vector2>();
    public Vector2 from;
    public Vector2 to;
    public string text = "";
    public float fontSize;
    public bool bold;
    public float rotation;
    public float stroke;
    public bool erase;
    public int repeat = 1;

    /// <summary>What is wrong with the shape, or null.</summary>
    public string? Problem()
    {
        if (!(repeat >= 1 && repeat <= 64)) return "repeat is 1 to 64 copies";
        if (!(stroke >= 0f) || !float.IsFinite(stroke)) return "stroke is a width of 0 (filled) or more";
        switch (shape)
        {
            case SpriteShapeKind.Rect:
                if (!(size.x > 0f && size.y > 0f)) return "a rect needs a size above zero both ways";
                if (!(corner >= 0f)) return "a rect's corner radius cannot be negative";
                break;
            case SpriteShapeKind.Circle:
                if (!(radius > 0f)) return "a circle needs a radius above zero";
                break;
            case SpriteShapeKind.Ring:
                if (!(radius > 0f)) return "a ring needs a radius above zero";
                if (!(width > 0f && width <= radius)) return "a ring needs a width above zero and at most its radius";
                break;
            case SpriteShapeKind.Triangle:
                if (points.Length != 3) return $"a triangle has exactly 3 points, not {points.Length}";
                break;
            case SpriteShapeKind.Polygon:
                if (points.Length < 3) return $"a polygon needs at least 3 points, not {points.Length}";
                break;
            case SpriteShapeKind.Line:
                if (!(width > 0f)) return "a line needs a width above zero";
                break;
            case SpriteShapeKind.Text:
                if (string.IsNullOrEmpty(text)) return "a text shape needs some text";
                if (!(fontSize > 0f)) return "a text shape needs a fontSize above zero";
                break;
            default:
                return $"unknown shape {shape}";
        }
        return null;
    }
}
