using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using static Game.Hud.SharedUiFactory;

namespace Hollowmark.App;

/// <summary>
/// A bare practice yard for the combat scenes: a lit floor with a collider, a camera, a level controller playing (its
/// start routine and flow tree off, so it drives the teams, the effects and the damage rules and nothing else), and a
/// screen canvas for panels. Characters are made from their kinds and each gets a unit frame.
/// </summary>
public sealed class ArenaBuilder
{
    /// <summary>Half the floor's side, metres.</summary>
    public const float HalfSize = 12f;

    public readonly LevelController Level;
    public readonly Camera Camera;
    public readonly Transform Canvas;

    private ArenaBuilder(LevelController level, Camera camera, Transform canvas)
    {
        Level = level;
        Camera = camera;
        Canvas = canvas;
    }

    /// <summary>Builds the yard with the game's random source seeded by <paramref name="seed"/>, the camera at <paramref name="eye"/> looking at <paramref name="look"/>.</summary>
    public static ArenaBuilder Build(ulong seed, Vector3 eye, Vector3 look)
    {
        Rng.Seed(seed);
        Application.targetFrameRate = 60;
        GameTables.LoadCurrent();
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.48f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.16f, 0.17f, 0.19f);
        RenderSettings.fogStartDistance = 18f;
        RenderSettings.fogEndDistance = 60f;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = RenderSettings.fogColor;
        cam.transform.position = eye;
        cam.transform.LookAt(look);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50, -30, 0);
        sun.AddComponent<Light>().intensity = 0.8f;

        var floor = Primitives.Create(PrimitiveType.Cube, new Material(new Color(0.40f, 0.38f, 0.34f)), "Floor");
        floor.transform.position = new Vector3(0f, -0.1f, 0f);
        floor.transform.localScale = new Vector3(2f * HalfSize, 0.2f, 2f * HalfSize);
        floor.AddComponent<BoxCollider>();
        floor.layer = (int)Layers.Floor;
        for (int i = -2; i <= 2; i++)
        {
            var line = Primitives.Create(PrimitiveType.Cube, new Material(new Color(0.5f, 0.47f, 0.4f)), "Line");
            line.transform.position = new Vector3(i * 2f, 0.005f, 0f);
            line.transform.localScale = new Vector3(0.04f, 0.01f, 2f * HalfSize);
        }

        var level = LevelController.CreateIn(Scenes.Active);
        level.MenuBehavior?.DisableBehavior();
        level.RunStartRoutine = false;
        level.GameStatus = GameStatus.Playing;

        var canvas = new GameObject("Arena HUD", typeof(RectTransform));
        canvas.AddComponent<Canvas>().sortingOrder = 500;
        canvas.AddComponent<CanvasScaler>();
        return new ArenaBuilder(level, camera, canvas.transform);
    }

    /// <summary>A character of the kind <paramref name="kindId"/> on <paramref name="team"/> at <paramref name="at"/>, turned <paramref name="yaw"/> degrees; none for a kind without a prefab.</summary>
    public CharacterControl? Spawn(string kindId, int team, Vector3 at, float yaw)
    {
        var kind = ContentDatabase.ById<CharacterTemplate>(kindId);
        var c = kind.Instantiate(at, Quaternion.Euler(0f, yaw, 0f), team);
        if (c == null) return null;
        var frame = new GameObject(kind.DisplayName + " frame").AddComponent<UnitFrame3DBehavior>();
        frame.Setup(c, Level, team == 0);
        c.UnitFrameBehavior = frame;
        c.IsInitUnitFrame = true;
        return c;
    }

    /// <summary>Moves <paramref name="c"/> (its whole rig) to <paramref name="at"/>, turned <paramref name="yaw"/> degrees.</summary>
    public static void Place(CharacterControl c, Vector3 at, float yaw)
    {
        var rotation = Quaternion.Euler(0f, yaw, 0f);
        var root = c.transform.parent != null ? c.transform.parent : c.transform;
        root.position = at;
        root.rotation = rotation;
        c.transform.position = at;
        c.transform.rotation = rotation;
    }

    /// <summary>
    /// A dark panel with one text label on the canvas, anchored at <paramref name="anchor"/> (0..1 each way, also its
    /// pivot), <paramref name="offset"/> pixels from it.
    /// </summary>
    public Label Panel(string name, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize, Color color)
    {
        var back = Rect(Canvas, name + " back", anchor, anchor, anchor, offset, size);
        back.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        var rect = Rect(back, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(size.x - 28, size.y - 16));
        var label = rect.gameObject.AddComponent<Label>();
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = TextAnchor.UpperLeft;
        return label;
    }

    /// <summary>Screen pixels per canvas unit (the canvas scales its reference resolution to the window).</summary>
    public float Scale
    {
        get
        {
            var canvas = Canvas.GetComponent<Canvas>();
            return canvas != null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        }
    }

    /// <summary>A text label without a back whose screen position the caller moves (over a character, say).</summary>
    public Label Tag(string name, Vector2 size, int fontSize, Color color)
    {
        var rect = Rect(Canvas, name, Vector2.zero, Vector2.zero, new Vector2(0.5f, 0f), Vector2.zero, size);
        var label = rect.gameObject.AddComponent<Label>();
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = TextAnchor.LowerCenter;
        return label;
    }

    /// <summary>
    /// Makes the yard a finished level whose round has begun: damage carriers wait for that before they take hits
    /// (and the round logic runs from then on, so scenes that only pose characters leave it alone).
    /// </summary>
    public void BeginRound()
    {
        Level.Generation = new FinishedYard();
        Level.LevelState.StartTime = 0.01f;
    }

    /// <summary>The yard has nothing to generate: it counts as generated from the start.</summary>
    private sealed class FinishedYard() : LevelGeneration(null)
    {
        public override Engine.LevelGen.GenerationStatus Status => Engine.LevelGen.GenerationStatus.Complete;
    }
}
