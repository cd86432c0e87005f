/*
 * Builds a still showcase in which most objects are set up once and then left to the engine's
 * components. Build first writes the render settings and shader globals, then makes the camera,
 * because Crate later reads it through Camera.main to turn its bar. One helper per effect follows,
 * and those whose result is needed afterwards return it: the flash, the crate and the clock label.
 * These end up in a FxPlatformDirector, whose Update replays the flash, spawns rising text above
 * the crate and writes the clock. Wall, floor and decal positions are plain numbers that must
 * agree between helpers.
 */
using Engine;
using Engine.Particles;
using Engine.UI;
using static Game.Hud.SharedUiFactory;

namespace Hollowmark.App;

/// <summary>
/// The engine's effects on one screen (`--scene fx-platform`): a smoke column, a looping spark burst, blood lying
/// flat on the floor, decals on the wall and floor, a light flash lighting the wall, a line strip, world text and
/// rising numbers over a crate with a world-space bar at 60 %, two crates sharing a material but showing different
/// colour variants by property block, a box near the camera dithering away, and a row of atlas icons with a clock
/// label fed from a character buffer.
/// </summary>
[SceneBuilder(Name)]
public sealed class FxPlatformScene : ISceneBuilder
{
    public const string Name = "fx-platform";

    public void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.32f, 0.33f, 0.37f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.14f, 0.15f, 0.18f);
        // The wall's front face is about 12.5 units from the camera along z, so fog barely touches
        // it and the effects before it stay clear.
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 45f;
        // The keyword and the distance are global shader state, not settings of one material. The
        // near box sits about 1.9 units from the camera, inside the distance of 3, while the crate
        // is some 9 units away and well outside it.
        ShaderGlobals.EnableKeyword(ShaderGlobals.DitheringKeyword);
        ShaderGlobals.SetFloat(ShaderGlobals.DitherDistance, 3f);

        // The tag is what lets Camera.main find this object. Crate dereferences that result
        // without a null check and uses its position, so the camera must be tagged, placed and
        // given its component before Crate runs.
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 2.4f, -8.5f);
        cam.transform.LookAt(new Vector3(0, 1.1f, 1f));
        var c = cam.AddComponent<Camera>();
        // Using the fog colour as background lets distant geometry fade into the backdrop without
        // a visible edge.
        c.backgroundColor = RenderSettings.fogColor;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(55, -35, 0);
        sun.AddComponent<Light>().intensity = 0.55f;

        var floor = Primitives.Create(PrimitiveType.Plane, new Material(new Color(0.42f, 0.42f, 0.40f)), "Floor");
        floor.transform.localScale = new Vector3(2, 1, 2);
        // Centred at z 4.2 and 0.4 thick, the wall has its front face at z 4.0, the value Decals
        // uses. Move or thicken it and the scorch and bullet holes must follow.
        Box("Wall", new Vector3(0, 2f, 4.2f), new Vector3(16, 4, 0.4f), new Color(0.55f, 0.53f, 0.50f));

        Smoke(new Vector3(-4.2f, 0.1f, 2.6f));
        Sparks(new Vector3(-2.1f, 1.5f, 2.4f));
        Blood(new Vector3(-1.9f, 0f, -2.9f));
        Decals();
        var flash = Flash(new Vector3(4.2f, 1.6f, 3.2f));
        Strip();
        var crate = Crate(new Vector3(1.6f, 0.5f, 0.4f));
        Variants();
        Box("Near box", new Vector3(1.05f, 2.7f, -6.9f), new Vector3(0.4f, 0.4f, 0.4f), new Color(0.25f, 0.55f, 0.85f));

        // The text component sits on the crate because the director spawns at this transform's
        // position plus 2.1 in height: 0.5 + 2.1 = 2.6, above the crate's label at 1.95.
        var numbers = crate.AddComponent<ParticleTextRenderer>();
        numbers.duration = 1.6f;
        var director = new GameObject("FX director").AddComponent<FxPlatformDirector>();
        // The director checks each of these references for null on its own, so leaving one out
        // stops only that effect.
        director.numbers = numbers;
        director.clock = Hud();
        director.flash = flash;
    }

    private static GameObject Box(string name, Vector3 position, Vector3 size, Color color)
    {
        var go = Primitives.Create(PrimitiveType.Cube, new Material(color), name);
        go.transform.position = position;
        go.transform.localScale = size;
        return go;
    }

    private static void Smoke(Vector3 at)
    {
        var go = new GameObject("Smoke");
        go.transform.position = at;
        go.transform.rotation = Quaternion.Euler(-90, 0, 0); // the cone's +Z turned up
        var ps = go.AddComponent<ParticleSystem>();
        var m = ps.main;
        m.duration = 4f;
        m.startLifetime = new FloatRange(3.5f, 5f);
        m.startSpeed = new FloatRange(0.8f, 1.2f);
        m.startSize = new FloatRange(0.45f, 0.7f);
        m.startRotation = new FloatRange(0f, 360f);
        m.startRotationSpeed = new FloatRange(-25f, 25f);
        m.startColorMin = new Color(0.45f, 0.45f, 0.47f, 0.55f);
        m.startColorMax = new Color(0.62f, 0.62f, 0.64f, 0.7f);
        m.simulationSpace = ParticleSimulationSpace.World;
        // The cap leaves headroom: 14 particles a second living at most 5 s gives about 70 alive
        // at once.
        m.maxParticles = 200;
        ps.emission.rateOverTime = 14f;
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.radius = 0.2f;
        ps.shape.angle = 6f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Fade(0.15f, 0.6f);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new AnimationCurve(new Keyframe(0, 0.7f), new Keyframe(1, 2.4f));
        ps.damping.enabled = true;
        ps.damping.drag = 0.2f;
        // The fixed seed has to be in place before the warm-up below, which already draws random
        // values; it gives the column the same shape on each run.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        // warm up, so the column stands at once
        ps.Simulate(4f);
    }

    private static void Sparks(Vector3 at)
    {
        var go = new GameObject("Sparks");
        go.transform.position = at;
        // Tilts the cone's +Z 60 degrees upwards, so the sparks rise while leaning towards the
        // wall.
        go.transform.rotation = Quaternion.Euler(-60, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        var m = ps.main;
        m.duration = 0.6f;
        m.startLifetime = new FloatRange(0.7f, 1.3f);
        m.startSpeed = new FloatRange(3f, 6.5f);
        m.startSize = new FloatRange(0.06f, 0.1f);
        m.startColorMin = new Color(1f, 0.75f, 0.3f);
        m.startColorMax = new Color(1f, 0.95f, 0.6f);
        m.gravityModifier = 0.8f;
        m.simulationSpace = ParticleSimulationSpace.World;
        // With the steady rate at zero, sparks come only from the burst of 60 to 80 at the start
        // of a 0.6 s cycle. They live 0.7 to 1.3 s, so one burst is still in flight when the next
        // begins.
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleSystem.Burst(0f, 60, 80));
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.radius = 0.05f;
        ps.shape.angle = 45f;
        ps.floor.enabled = true;
        // Matches the Floor object's height, so sparks bounce where the ground is drawn.
        ps.floor.height = 0f;
        ps.floor.bounce = 0.35f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Fade(0f, 0.7f, new Color(1f, 0.55f, 0.2f));
        ps.render.renderMode = ParticleRenderMode.Stretched;
        ps.render.blend = ParticleBlend.Additive;
        ps.render.lengthScale = 1.5f;
        ps.render.speedScale = 0.04f;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 11;
    }

    private static void Blood(Vector3 at)
    {
        var go = new GameObject("Blood");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        var m = ps.main;
        m.loop = false;
        m.duration = 0.2f;
        // A single unlooped burst, no speed and a 1000 s lifetime make the 14 blots behave like
        // lasting stains.
        m.startLifetime = new FloatRange(1000f, 1000f);
        m.startSpeed = new FloatRange(0f, 0f);
        m.startSize = new FloatRange(0.15f, 0.5f);
        m.startRotation = new FloatRange(0f, 360f);
        m.startColorMin = new Color(0.35f, 0.02f, 0.04f, 0.95f);
        m.startColorMax = new Color(0.5f, 0.04f, 0.06f, 0.95f);
        m.simulationSpace = ParticleSimulationSpace.World;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleSystem.Burst(0f, 14));
        ps.shape.shapeType = ParticleShapeType.Box;
        // Zero height keeps the spawn points on the floor plane; a taller box would leave flat
        // blots hanging in the air.
        ps.shape.boxSize = new Vector3(1.2f, 0f, 0.8f);
        ps.render.renderMode = ParticleRenderMode.Flat;
        ps.render.sprite = IconAtlas.GetSprite("Decals/Blood");
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 5;
    }

    private static void Decals()
    {
        var scorch = DecalAt("Scorch", "Decals/Scorch", new Vector2(1.8f, 1.8f));
        scorch.Place(new Vector3(-0.2f, 1.7f, 4.0f), Vector3.back, 0f);
        scorch.seed = 0.3f;
        for (int i = 0; i < 3; i++)
        {
            var hole = DecalAt("Hole" + i, "Decals/BulletHole", new Vector2(0.4f, 0.4f));
            // Each hole steps 0.6 right and 0.35 down: (2.6, 2.6), (3.2, 2.25), (3.8, 1.9). The
            // normal points back towards the camera.
            hole.Place(new Vector3(2.6f + i * 0.6f, 2.6f - i * 0.35f, 4.0f), Vector3.back, 0f);
            hole.seed = i * 0.37f;
        }
        var blood = DecalAt("Blood pool", "Decals/Blood", new Vector2(1.1f, 1.1f));
        blood.Place(new Vector3(-3.6f, 0f, -1.0f), Vector3.up, 25f);
        blood.fade = 0.85f;
    }

    /// <summary>
    /// Sets only sprite and size; the caller must still call Place to give the decal its position
    /// and facing.
    /// </summary>
    private static Decal DecalAt(string name, string sprite, Vector2 size)
    {
        var d = new GameObject(name).AddComponent<Decal>();
        d.sprite = IconAtlas.GetSprite(sprite);
        d.size = size;
        return d;
    }

    private static LightFlash Flash(Vector3 at)
    {
        var go = new GameObject("Muzzle flash");
        go.transform.position = at;
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.7f, 0.35f);
        light.range = 3.5f;
        var flash = go.AddComponent<LightFlash>();
        flash.intensity = 3f;
        flash.duration = 1.2f;
        // Stays near full strength until 0.6, then drops to zero, so each flash ends dark before
        // the director, which makes the only Play call, starts it again.
        flash.curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.6f, 0.85f), new Keyframe(1, 0));
        return flash;
    }

    private static void Strip()
    {
        var line = new GameObject("Strip").AddComponent<LineRenderer>();
        var pts = new Vector3[28];
        for (int i = 0; i < pts.Length; i++)
        {
            // Dividing by the length minus one makes the last point reach t = 1, so x runs from
            // -4.5 to 4.5. The sine covers three half-waves: at i = 9, t is 1/3, x is -1.5 and y
            // is back at 3.1.
            float t = i / (float)(pts.Length - 1);
            pts[i] = new Vector3(-4.5f + t * 9f, 3.1f + MathF.Sin(t * MathF.PI * 3f) * 0.35f, 3.6f);
        }
        line.SetPositions(pts);
        line.startWidth = 0.1f;
        line.endWidth = 0.03f;
        line.startColor = new Color(0.2f, 0.9f, 1f);
        line.endColor = new Color(1f, 0.3f, 0.9f, 0.6f);
    }

    private static GameObject Crate(Vector3 at)
    {
        // Unit scale matters here: the label and bar are children, so their local offsets and
        // sizes equal world units only while the crate is not scaled.
        var crate = Box("Crate", at, Vector3.one, new Color(0.55f, 0.4f, 0.22f));
        var label = new GameObject("Crate label").AddComponent<WorldText>();
        label.transform.SetParent(crate.transform, false);
        label.transform.localPosition = new Vector3(0, 1.45f, 0);
        label.text = "Supply crate";
        label.fontSize = 22f;
        label.color = new Color(1f, 0.92f, 0.6f);

        // a world-space bar over it, 60 % full, facing the camera
        var bar = Primitives.Create(PrimitiveType.Quad, new Material(), "Bar");
        bar.transform.SetParent(crate.transform, false);
        bar.transform.localPosition = new Vector3(0, 1.05f, 0);
        bar.transform.localScale = new Vector3(1.2f, 0.14f, 1f);
        var cam = Camera.main!;
        // Needs the bar's final world position, so it follows the parenting and the offset. It is
        // worked out once; a camera that moved would need it done again.
        bar.transform.rotation = Quaternion.LookRotation(bar.transform.position - cam.transform.position);
        var r = bar.GetComponent<MeshRenderer>()!;
        var mat = new Material { shaderName = Material.BarShader, renderQueue = Material.TransparentQueue, name = "Bar" };
        mat.SetColor("_Color", new Color(0.85f, 0.15f, 0.12f));
        mat.SetColor("_BackColor", new Color(0.08f, 0.08f, 0.08f, 0.8f));
        mat.SetFloat("_Fill", 1f);
        mat.SetFloat("_FillMax", 1f);
        mat.SetFloat("_TotalAlpha", 1f);
        r.sharedMaterial = mat;
        // Block values override the material's for this renderer alone: the bar draws at 0.6 of 1
        // although the material's own _Fill stays 1.
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Fill", 0.6f);
        block.SetFloat("_FillMax", 1f);
        block.SetFloat("_TotalAlpha", 1f);
        r.SetPropertyBlock(block);
        return crate;
    }

    // two crates, one shared material over a strip of four colours; the property block's "_UVSet" picks the colour
    private static void Variants()
    {
        // Point filtering keeps neighbouring colours from blending, and the 0.25 scale below
        // narrows a face's texture range to one of the four texels.
        var strip = new Texture2D(4, 1) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat, name = "Variants" };
        strip.SetPixels32([new Color32(170, 60, 50, 255), new Color32(60, 150, 70, 255), new Color32(60, 90, 180, 255), new Color32(200, 180, 60, 255)]);
        var shared = new Material { name = "Variant crate", mainTexture = strip, mainTextureScale = new Vector2(0.25f, 1f) };
        for (int i = 0; i < 2; i++)
        {
            var go = Primitives.Create(PrimitiveType.Cube, shared, "Variant " + (i * 2));
            go.transform.position = new Vector3(3.6f + i * 1.3f, 0.35f, -0.6f);
            go.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
            var block = new MaterialPropertyBlock();
            // Gives 0 and 2, the red and blue texels. Setting this on the shared material instead
            // would recolour both crates.
            block.SetFloat("_UVSet", i * 2);
            go.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        }
    }

    /// <summary>
    /// Builds a colour and alpha ramp over a particle's life, white throughout unless an end colour
    /// is given. Fade(0.15, 0.6) has alpha 0 at birth, 1 from 0.15 to 0.6, and 0 at death. With
    /// fadeIn 0 the particle starts opaque, and the second key moves to 0.001 so that two keys do
    /// not share time 0. Keep fadeIn below fadeOutFrom, and that below 1, so the keys stay in
    /// order.
    /// </summary>
    private static Gradient Fade(float fadeIn, float fadeOutFrom, Color? end = null)
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(end ?? Color.white, 1f)],
            [new GradientAlphaKey(fadeIn > 0f ? 0f : 1f, 0f), new GradientAlphaKey(1f, MathF.Max(fadeIn, 0.001f)), new GradientAlphaKey(1f, fadeOutFrom), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    // a canvas with a row of atlas icons along the bottom and a clock label top right
    private static Label Hud()
    {
        var go = new GameObject("HUD", typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = 0;
        go.AddComponent<CanvasScaler>();
        var row = Rect(go.transform, "Icons", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(1500, 96));
        var back = row.gameObject.AddComponent<Image>();
        back.color = new Color(0, 0, 0, 0.45f);
        var paths = IconAtlas.paths;
        int shown = 0;
        // Counts icons shown rather than paths visited, so skipped decals leave no gaps. The
        // sixteenth starts at 16 + 15 * 92 = 1396 and ends at 1476, inside the 1500-wide row.
        for (int i = 0; i < paths.Count && shown < 16; i++)
        {
            if (paths[i].StartsWith("Decals/", StringComparison.Ordinal)) continue;
            var icon = Rect(row, "Icon " + paths[i], new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16 + shown * 92, 0), new Vector2(80, 80));
            var img = icon.gameObject.AddComponent<Image>();
            img.sprite = IconAtlas.GetSprite(paths[i]);
            img.preserveAspect = true;
            shown++;
        }
        var clockRect = Rect(go.transform, "Clock", Vector2.one, Vector2.one, Vector2.one, new Vector2(-40, -30), new Vector2(260, 70));
        var clock = clockRect.gameObject.AddComponent<Label>();
        clock.fontSize = 52;
        clock.alignment = TextAnchor.MiddleRight;
        clock.color = Color.white;
        // Returned without text; the director fills in five characters each frame.
        return clock;
    }
}
