/*
 * Draws sprite recipes, which are lists of shapes, into one atlas texture and checks the result
 * pixel by pixel. Each drawing test starts a headless runtime, builds the atlas, gets a sprite by
 * its content path and samples single points, which must be either solidly inked or empty. Broken
 * recipes must make the build throw, with problems that tell the file and the place in its JSON.
 * The atlas is reached through static members, so a build has to come before a lookup. The last
 * test takes the shipped recipes the whole way, from content path to the draw command of an image.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the atlas and the content lookup are static.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class IconAtlasTests
{
    /// <summary>
    /// The set callback runs after kind and colour are assigned, so it can override them; what it
    /// leaves alone keeps the default of SpriteShape.
    /// </summary>
    private static SpriteShape Shape(SpriteShapeKind kind, Color color, Action<SpriteShape>? set = null)
    {
        var s = new SpriteShape { shape = kind, color = color };
        set?.Invoke(s);
        return s;
    }

    /// <summary>
    /// Builds the atlas from a single recipe. The recipe gives no size of its own, so the 32 of the
    /// set applies, and the coordinates in the tests below run from 0 to 32. The order of the
    /// shapes is the order of drawing.
    /// </summary>
    private static Sprite BuildOne(string path, params SpriteShape[] shapes)
    {
        var set = new SpriteRecipeSet { size = 32 };
        set.sprites.Add(new SpriteRecipe { path = path, shapes = shapes.ToList() });
        IconAtlas.Build(new[] { ("test.json", set) });
        return IconAtlas.GetSprite(path)!;
    }

    /// <summary>
    /// x and y count from the sprite's own top left corner, not the atlas's, so tests need not know
    /// where the sprite was placed.
    /// </summary>
    private static Color32 At(Sprite s, int x, int y) => IconAtlas.GetPixel(s, x, y);

    /// <summary>
    /// Passes for nearly full alpha and a difference of at most 5 in each colour channel, which
    /// leaves room for rounding. The bytes are subtracted as ints, so a negative difference does
    /// not wrap.
    /// </summary>
    private static void Ink(Color32 c, string where, byte r, byte g, byte b)
    {
        Assert.True(c.a > 240, $"{where}: expected ink, found {c}");
        Assert.True(Math.Abs(c.r - r) < 6 && Math.Abs(c.g - g) < 6 && Math.Abs(c.b - b) < 6, $"{where}: expected ({r},{g},{b}), found {c}");
    }

    /// <summary>
    /// Looks at alpha only. An alpha from 10 to 240 fails both this and Ink, so sample points must
    /// keep clear of the soft edges of shapes.
    /// </summary>
    private static void Empty(Color32 c, string where) => Assert.True(c.a < 10, $"{where}: expected nothing, found {c}");

    [Fact]
    public void Shapes_are_drawn_where_the_recipe_puts_them_later_over_earlier()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The blue rect covers 2 to 14 on both axes and the last circle, of radius 3, only 5 to 11
        // of that. So (3,3) stays blue while (8,8) turns yellow, but only if later shapes are
        // painted over earlier ones.
        var s = BuildOne("Icons/Test/Layers",
            Shape(SpriteShapeKind.Rect, Color.blue, x => { x.center = new Vector2(8, 8); x.size = new Vector2(12, 12); }),
            Shape(SpriteShapeKind.Circle, Color.red, x => { x.center = new Vector2(24, 8); x.radius = 6; }),
            Shape(SpriteShapeKind.Triangle, Color.green, x => x.points = [new Vector2(2, 30), new Vector2(14, 30), new Vector2(2, 18)]),
            Shape(SpriteShapeKind.Line, Color.white, x => { x.from = new Vector2(18, 26); x.to = new Vector2(30, 26); x.width = 4; }),
            Shape(SpriteShapeKind.Circle, Color.yellow, x => { x.center = new Vector2(8, 8); x.radius = 3; }));

        // Only the size is really tested: x and y are taken from the sprite itself, since its
        // place in the atlas is not fixed by the recipe.
        Assert.Equal(new Rect(s.rect.x, s.rect.y, 32, 32), s.rect);
        Ink(At(s, 3, 3), "rect corner", 0, 0, 255);
        Ink(At(s, 8, 8), "yellow over the rect", 255, 255, 0);
        Ink(At(s, 24, 8), "circle centre", 255, 0, 0);
        // The circle reaches from y 2 to y 14, so row 0 lies outside it.
        Empty(At(s, 24, 0), "above the circle");
        Ink(At(s, 4, 28), "inside the triangle", 0, 255, 0);
        // The long edge runs from (2,18) to (14,30), that is y = x + 16, and the filled side is
        // below it. At x 13 the edge is at 29, so y 20 is outside; at x 4 it is at 20, so y 28 is
        // inside.
        Empty(At(s, 13, 20), "beyond the triangle's long edge");
        Ink(At(s, 24, 26), "on the line", 255, 255, 255);
        // With width 4 around y 26 the line fills 24 to 28, and row 22 is clear of it.
        Empty(At(s, 24, 22), "beside the line");
        Empty(At(s, 16, 16), "untouched middle");
        // y is counted down from the top: the triangle is at the bottom of the texture region
        Assert.Equal(At(s, 4, 28), IconAtlas.texture.GetPixel((int)s.rect.x + 4, IconAtlas.texture.height - 1 - ((int)s.rect.y + 28)));
    }

    [Fact]
    public void Rings_strokes_erasing_and_repeats_cut_and_copy_shapes()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The rect is one tooth at the top edge; repeat = 4 copies it in quarter turns about the
        // sprite's middle. The erasing circle must come last, as it cuts a hole of radius 4 out of
        // the disc already drawn.
        var s = BuildOne("Icons/Test/Gear",
            Shape(SpriteShapeKind.Rect, Color.white, x => { x.center = new Vector2(16, 3); x.size = new Vector2(4, 6); x.repeat = 4; }),
            Shape(SpriteShapeKind.Circle, Color.white, x => { x.center = new Vector2(16, 16); x.radius = 10; }),
            Shape(SpriteShapeKind.Circle, Color.white, x => { x.center = new Vector2(16, 16); x.radius = 4; x.erase = true; }));
        Empty(At(s, 16, 16), "the hole");
        // Seven units above the middle: outside the hole of radius 4, inside the disc of radius
        // 10.
        Ink(At(s, 16, 9), "between hole and rim", 255, 255, 255);
        foreach (var (x, y) in new[] { (16, 1), (30, 16), (16, 30), (1, 16) }) Ink(At(s, x, y), $"tooth at ({x},{y})", 255, 255, 255);
        Empty(At(s, 3, 3), "between the teeth");

        // The ring's band lies near radius 12, so a point 11 from the middle is red and one 8 away
        // is empty. The stroke turns the rect into an outline whose left edge is at 16 - 5 = 11,
        // leaving its middle open.
        var ring = BuildOne("Icons/Test/Ring",
            Shape(SpriteShapeKind.Ring, Color.red, x => { x.center = new Vector2(16, 16); x.radius = 12; x.width = 3; }),
            Shape(SpriteShapeKind.Rect, Color.green, x => { x.center = new Vector2(16, 16); x.size = new Vector2(10, 10); x.stroke = 2; }));
        Ink(At(ring, 16, 5), "ring band", 255, 0, 0);
        Empty(At(ring, 16, 8), "inside the band");
        Ink(At(ring, 11, 16), "rect outline", 0, 255, 0);
        Empty(At(ring, 16, 16), "inside the outline");
    }

    [Fact]
    public void Text_is_drawn_from_the_font_outlines_centred_on_its_point()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var s = BuildOne("Icons/Test/Text",
            Shape(SpriteShapeKind.Text, Color.white, x => { x.text = "I"; x.fontSize = 24; x.center = new Vector2(16, 16); }),
            Shape(SpriteShapeKind.Text, Color.white, x => { x.text = "O"; x.fontSize = 10; x.center = new Vector2(26, 26); x.bold = true; }));
        Ink(At(s, 16, 16), "the stem of the I", 255, 255, 255);
        Ink(At(s, 16, 9), "higher on the stem", 255, 255, 255);
        Empty(At(s, 10, 16), "left of the I");
        Empty(At(s, 22, 16), "right of the I");
        Empty(At(s, 26, 26), "the hole of the O");
        // Counts the pixels of more than half alpha across the O. None would mean no letter, and
        // nearly all 12 a letter without its hole.
        int ink = 0;
        for (int x = 20; x < 32; x++) if (At(s, x, 26).a > 128) ink++;
        Assert.InRange(ink, 2, 8); // the O's two sides on its middle row
    }

    /// <summary>
    /// Each row holds a label, a change to a set with one shapeless sprite "Icons/A", the JSON path
    /// to be reported and words from the message. Rows about path or size add a valid Dot, so the
    /// missing shapes do not become a second fault.
    /// </summary>
    public static TheoryData<string, Action<SpriteRecipeSet>, string, string> BadRecipes => new()
    {
        { "circle without radius", s => s.sprites[0].shapes.Add(new SpriteShape { shape = SpriteShapeKind.Circle }), "$.sprites[0].shapes[0]", "radius" },
        { "two-point polygon", s => s.sprites[0].shapes.Add(new SpriteShape { shape = SpriteShapeKind.Polygon, points = [Vector2.zero, Vector2.one] }), "$.sprites[0].shapes[0]", "at least 3 points" },
        { "ring wider than its radius", s => s.sprites[0].shapes.Add(new SpriteShape { shape = SpriteShapeKind.Ring, radius = 2, width = 5 }), "$.sprites[0].shapes[0]", "width" },
        { "empty text", s => s.sprites[0].shapes.Add(new SpriteShape { shape = SpriteShapeKind.Text, fontSize = 10 }), "$.sprites[0].shapes[0]", "text" },
        { "no shapes", _ => { }, "$.sprites[0].shapes", "at least one shape" },
        { "no path", s => { s.sprites[0].path = ""; s.sprites[0].shapes.Add(Dot()); }, "$.sprites[0].path", "content path" },
        { "path twice", s => { s.sprites[0].shapes.Add(Dot()); s.sprites.Add(new SpriteRecipe { path = "Icons/A", shapes = { Dot() } }); }, "$.sprites[1].path", "earlier sprite" },
        { "too big", s => { s.sprites[0].size = new Vector2(512, 8); s.sprites[0].shapes.Add(Dot()); }, "$.sprites[0].size", "256" },
    };

    /// <summary>
    /// Makes a new valid shape on each call, so no two recipes share one.
    /// </summary>
    private static SpriteShape Dot() => new() { shape = SpriteShapeKind.Circle, radius = 2, center = new Vector2(4, 4) };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_broken_recipe_is_a_content_error_naming_its_place(string name, Action<SpriteRecipeSet> breakIt, string path, string words)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var set = new SpriteRecipeSet();
        set.sprites.Add(new SpriteRecipe { path = "Icons/A" });
        breakIt(set);
        var e = Assert.Throws<ContentLoadException>(() => IconAtlas.Build(new[] { ("content/Sprites/Bad.json", set) }));
        // One single problem has to match file, JSON path and words together; further problems
        // beside it are allowed.
        Assert.Contains(e.Problems, p => p.File == "content/Sprites/Bad.json" && p.JsonPath == path && p.Message.Contains(words));
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
    }

    [Fact]
    public void One_path_made_by_two_files_names_both()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = new SpriteRecipeSet();
        a.sprites.Add(new SpriteRecipe { path = "Icons/Same", shapes = { Dot() } });
        var b = new SpriteRecipeSet();
        b.sprites.Add(new SpriteRecipe { path = "Icons/Same", shapes = { Dot() } });
        var e = Assert.Throws<ContentLoadException>(() => IconAtlas.Build(new[] { ("content/Sprites/A.json", a), ("content/Sprites/B.json", b) }));
        // The clash is reported against the later file, and its message names the earlier one.
        Assert.Contains(e.Problems, p => p.File == "content/Sprites/B.json" && p.Message.Contains("content/Sprites/A.json"));
    }

    [Fact]
    public void The_shipped_recipes_resolve_by_content_path_and_an_image_draws_them_from_the_atlas()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        IconAtlas.Build();
        foreach (var path in new[] { "Icons/Common/Coin", "Icons/Common/Heart", "Icons/Common/Bullet", "Icons/Common/Gear" })
        {
            var sprite = IconAtlas.GetSprite(path);
            Assert.NotNull(sprite);
            // Loading through Content must give the very same object as the atlas, not an equal
            // copy.
            Assert.Same(sprite, Content.Load<Sprite>(path));
            Assert.Equal(IconAtlas.TextureKey, sprite!.texture);
        }
        var coin = IconAtlas.GetSprite("Icons/Common/Coin")!;
        // The two points are 22 and 26 units from the middle of the 64-unit coin, one just inside
        // the rim and one on it.
        Ink(At(coin, 10, 32), "the coin's gold face", 0xE8, 0xB5, 0x3A);
        Ink(At(coin, 32, 6), "its darker rim", 0x9A, 0x6A, 0x12);
        Empty(At(coin, 1, 1), "the coin's corner");
        var gear = IconAtlas.GetSprite("Icons/Common/Gear")!;
        Empty(At(gear, 32, 32), "the gear's hole");
        Assert.True(UiTextures.TryGet(IconAtlas.TextureKey, out var tex) && ReferenceEquals(tex, IconAtlas.texture));
        // An unknown path and a null path both give null instead of throwing.
        Assert.Null(IconAtlas.GetSprite("Icons/Nothing/Here"));
        Assert.Null(IconAtlas.GetSprite(null));

        var (canvasGo, _) = Ui.Canvas();
        var img = Ui.Box(canvasGo.transform, "Coin", Vector2.zero, new Vector2(64, 64));
        img.sprite = coin;
        rt.Step(1f / 60f);
        // Single also proves that the image makes exactly one draw command.
        var cmd = UiModule.Current!.DrawList.Commands.Single(c => c.source == img);
        Assert.Equal(IconAtlas.TextureKey, cmd.texture);
        // uv is a fraction of the atlas, so pixel values are divided by its width. The 64 in the
        // next check is the coin's width in atlas pixels.
        Assert.Equal(coin.rect.x / IconAtlas.AtlasWidth, cmd.uv.x, 5);
        Assert.Equal(64f / IconAtlas.AtlasWidth, cmd.uv.width, 5);
    }
}
