namespace Engine.UI;

/// <summary>
/// The game's icons in one texture, drawn at start from the recipes in content/Sprites/*.json (see
/// <see cref="SpriteRecipeSet"/> and content/Sprites/README.md) and packed in rows. Each sprite is found by the
/// content path its recipe names ("Icons/Items/Coin"): through <see cref="GetSprite"/>, or
/// <c>Content.Load&lt;Sprite&gt;(path)</c> once the atlas is built (each path is registered as a content builder),
/// so item and HUD icon paths resolve to sprites an <see cref="Image"/> shows. The texture is registered with
/// <see cref="UiTextures"/> under <see cref="TextureKey"/>. Built once per runtime: by the start-up content check
/// (<see cref="Content.ValidateAll"/>), or on the first request.
/// </summary>
public static class IconAtlas
{
    public const string TextureKey = "Sprites/IconAtlas";
    public const string RecipeFolder = "Sprites/";
    public const int MaxSpriteSize = 256;
    public const int AtlasWidth = 1024;
    /// <summary>Empty pixels around each sprite, so filtering never pulls in a neighbour.</summary>
    public const int Padding = 2;

    private static Dictionary<string, Sprite>? s_sprites;
    private static readonly List<string> s_paths = new();
    private static Texture2D? s_texture;
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    static IconAtlas()
    {
        StaticState.Register(() =>
        {
            s_sprites = null;
            s_paths.Clear();
            s_texture = null;
            s_warned.Clear();
        });
    }

    /// <summary>The atlas texture (built on first use).</summary>
    public static Texture2D texture
    {
        get
        {
            EnsureBuilt();
            return s_texture!;
        }
    }

    /// <summary>Every sprite path, in atlas order.</summary>
    public static IReadOnlyList<string> paths
    {
        get
        {
            EnsureBuilt();
            return s_paths;
        }
    }

    public static bool TryGetSprite(string? path, out Sprite sprite)
    {
        sprite = null!;
        if (string.IsNullOrEmpty(path)) return false;
        EnsureBuilt();
        return s_sprites!.TryGetValue(path, out sprite!);
    }

    /// <summary>The sprite at a content path; null (and a warning, once per path) when no recipe makes it, null for no path.</summary>
    public static Sprite? GetSprite(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (TryGetSprite(path, out var s)) return s;
        if (s_warned.Add(path)) Debug.LogWarning($"No icon recipe in content/{RecipeFolder} makes '{path}'.");
        return null;
    }

    /// <summary>A pixel of a sprite, <paramref name="y"/> counted down from the sprite's top row.</summary>
    public static Color32 GetPixel(Sprite sprite, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!UiTextures.TryGet(sprite.texture, out var tex))
            throw new InvalidOperationException($"The texture '{sprite.texture}' of sprite '{sprite.name}' is not registered.");
        if ((uint)x >= (uint)sprite.rect.width || (uint)y >= (uint)sprite.rect.height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside sprite '{sprite.name}' ({sprite.rect.width}x{sprite.rect.height}).");
        return tex.GetPixel((int)sprite.rect.x + x, tex.height - 1 - ((int)sprite.rect.y + y));
    }

    /// <summary>Builds the atlas from every recipe file of the content folder; throws <see cref="ContentLoadException"/> listing every bad recipe.</summary>
    public static void Build()
    {
        var m = ContentManager.Current;
        var sets = new List<(string file, SpriteRecipeSet set)>();
        var problems = new ContentProblems();
        if (m.Root != null)
            foreach (var path in m.AllFiles())
            {
                if (!path.StartsWith(RecipeFolder, StringComparison.Ordinal)) continue;
                try { sets.Add(($"content/{path}.json", (SpriteRecipeSet)m.Load(path, typeof(SpriteRecipeSet)))); }
                catch (ContentLoadException e) { problems.AddRange(e.Problems); }
            }
        problems.ThrowIfErrors("The icon recipes have problems");
        Build(sets, registerContentPaths: true);
    }

    /// <summary>Builds the atlas from recipe sets (named by their file, for messages); replaces any atlas built before.</summary>
    public static void Build(IReadOnlyList<(string file, SpriteRecipeSet set)> sets, bool registerContentPaths = false)
    {
        ArgumentNullException.ThrowIfNull(sets);
        var problems = new ContentProblems();
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var jobs = new List<(SpriteRecipe recipe, int w, int h)>();
        foreach (var (file, set) in sets)
        {
            foreach (var (at, why) in set.Problems()) problems.Error(file, at, why);
            for (int i = 0; i < set.sprites.Count; i++)
            {
                var r = set.sprites[i];
                if (r == null || string.IsNullOrWhiteSpace(r.path)) continue;
                if (owner.TryGetValue(r.path, out var first))
                {
                    if (first != file) problems.Error(file, $"$.sprites[{i}].path", $"'{r.path}' is already made by {first}");
                    continue;
                }
                owner[r.path] = file;
                var size = r.SizeOr(set.size);
                jobs.Add((r, Math.Clamp((int)MathF.Round(size.x), 1, MaxSpriteSize), Math.Clamp((int)MathF.Round(size.y), 1, MaxSpriteSize)));
            }
        }
        problems.ThrowIfErrors("The icon recipes have problems");

        // rows left to right, top to bottom, in recipe order
        var places = new (int x, int y)[jobs.Count];
        int penX = Padding, penY = Padding, rowH = 0;
        for (int i = 0; i < jobs.Count; i++)
        {
            var (_, w, h) = jobs[i];
            if (penX + w + Padding > AtlasWidth)
            {
                penX = Padding;
                penY += rowH + Padding;
                rowH = 0;
            }
            places[i] = (penX, penY);
            penX += w + Padding;
            rowH = Math.Max(rowH, h);
        }
        int height = Math.Max(1, penY + rowH + Padding);
        var pixels = new Color32[AtlasWidth * height];
        var raster = new IconRasterizer(FontFace());
        for (int i = 0; i < jobs.Count; i++)
        {
            var (recipe, w, h) = jobs[i];
            var px = raster.Draw(recipe, w, h);
            var (ox, oy) = places[i];
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[(height - 1 - (oy + y)) * AtlasWidth + ox + x] = (Color32)px[y * w + x];
        }
        var tex = new Texture2D(AtlasWidth, height) { name = "Icon atlas", wrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(pixels);

        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        s_paths.Clear();
        for (int i = 0; i < jobs.Count; i++)
        {
            var (recipe, w, h) = jobs[i];
            var s = new Sprite(TextureKey, new Vector2(AtlasWidth, height), new Rect(places[i].x, places[i].y, w, h), recipe.border, recipe.path);
            sprites[recipe.path] = s;
            s_paths.Add(recipe.path);
        }
        s_texture = tex;
        s_sprites = sprites;
        UiTextures.Register(TextureKey, tex);
        if (registerContentPaths) RegisterPaths();
    }

    private static void RegisterPaths()
    {
        var m = ContentManager.Current;
        var problems = new ContentProblems();
        foreach (var path in s_paths)
        {
            if (m.Exists(path))
            {
                if (m.IsBuilderOf(path)) continue;
                problems.Error($"content/{path}.json", "$", $"the icon recipe path '{path}' is also a content file");
                continue;
            }
            var key = path;
            m.RegisterBuilder(path, () => GetSprite(key) ?? throw new InvalidOperationException($"The icon atlas no longer makes '{key}'."));
        }
        problems.ThrowIfErrors("The icon recipes have problems");
    }

    /// <summary>Builds the atlas unless this runtime already has one (the start-up content check calls it, so icon paths resolve from the first scene on).</summary>
    public static void EnsureBuilt()
    {
        if (s_sprites != null) return;
        if (EngineRuntime.Current == null)
        {
            Build(Array.Empty<(string, SpriteRecipeSet)>());
            return;
        }
        Build();
    }

    // the UI font's faces, read when a text shape first needs one
    private static Func<bool, TrueTypeReader?> FontFace()
    {
        TrueTypeReader? regular = null, bold = null;
        bool triedRegular = false, triedBold = false;
        return isBold =>
        {
            if (isBold ? triedBold : triedRegular) return isBold ? bold ?? regular : regular;
            if (isBold) triedBold = true; else triedRegular = true;
            var root = EngineRuntime.Current != null ? Content.Root : null;
            root ??= ContentRootFinder.Resolve();
            var file = Path.Combine(root, "Fonts", Fonts.Default + (isBold ? "-Bold" : "") + ".ttf");
            TrueTypeReader? face = null;
            try { if (File.Exists(file)) face = new TrueTypeReader(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogError($"Icon text cannot use the font {file}: {e.Message}");
            }
            if (face == null) Debug.LogError($"Icon text needs the font {file}; text shapes are left out.");
            if (isBold) bold = face; else regular = face;
            return isBold ? bold ?? regular : regular;
        };
    }
}
