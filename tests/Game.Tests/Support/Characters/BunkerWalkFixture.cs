using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.Characters;

/// <summary>
/// The generated Bunker level, headless, with the shipped player kind placed in the start room, the game camera,
/// the HUD's buttons and the authored input bindings, in play. Tests drive it by injected keys, mouse and touches.
/// </summary>
internal sealed class BunkerWalkFixture : IDisposable
{
    public const string PlayerKind = "a39f684f-aa16-4998-b7c5-ce6e3f624bb4";
    public const float Frame = 1f / 60f;

    public readonly EngineRuntime Rt;
    public readonly StandaloneLevel Level;
    public readonly CharacterControl Player;

    public BunkerWalkFixture(float yaw = 0f)
    {
        Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Rt.Work.Unlimited = true;
        GameTables.LoadCurrent();
        Level = StandaloneLevel.Create("Dungeon/Flows/Bunker", 20260101);
        Rt.StepFrames(2);
        Level.Build("Bunker");
        for (int i = 0; i < 6000 && !Level.IsFinished; i++) Rt.Step(Frame);
        Assert.True(Level.IsFinished, "the Bunker level was not finished");
        var room = Level.Layout.CurrentDungeon!.AllTiles[0].Placement;
        Player = StandalonePlay.PlacePlayer(Level, PlayerKind, room.center, yaw);
        for (int i = 0; i < 600 && !Player.Fields.AfterStartCompleted; i++) Rt.Step(Frame);
        Level.Hub.GameStatus = GameStatus.Playing;
        Rt.Input.UseBindings(InputBindings.Parse(File.ReadAllText(ContentPath("Project", "Input.json"))));
        Rt.Input.MouseMove(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        Step(75);   // past the camera's intro, which holds the view to the body's facing for the first second
    }

    /// <summary>The view's yaw in degrees: the camera's frame, where W walks.</summary>
    public float ViewYaw => Follow.GameplayRotation.eulerAngles.y;

    /// <summary>Turns the view to <paramref name="yaw"/> through the player's manual look and waits for the camera to settle there.</summary>
    public void TurnView(float yaw)
    {
        Player.Fields.lookRotation.y += Maths.DeltaAngle(ViewYaw, yaw);
        for (int i = 0; i < 300 && MathF.Abs(Maths.DeltaAngle(ViewYaw, yaw)) > 0.5f; i++) Step();
        Assert.True(MathF.Abs(Maths.DeltaAngle(ViewYaw, yaw)) <= 0.5f, $"the view settled at {ViewYaw}, not {yaw}");
    }

    public static string ContentPath(params string[] parts)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Hollowmark.slnx"))) d = d.Parent;
        return Path.Combine(new[] { d!.FullName, "content" }.Concat(parts).ToArray());
    }

    public Game.Presentation.ThirdPersonCamera Follow => Level.Hub.ThirdPersonCamera!;

    public Vector3 Position => Player.transform.position;

    public static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    public void Step(int frames = 1) => Rt.StepFrames(frames, Frame);

    /// <summary>Holds <paramref name="key"/> for <paramref name="seconds"/> of frames, then lets go.</summary>
    public void Hold(Key key, float seconds)
    {
        Rt.Input.Press(key);
        Step((int)MathF.Round(seconds / Frame));
        Rt.Input.Release(key);
    }

    /// <summary>A left-button drag of <paramref name="pixels"/> (x right, y up) over <paramref name="frames"/> frames from the screen's middle.</summary>
    public void Drag(Vector2 pixels, int frames = 20)
    {
        var start = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        Rt.Input.MouseMove(start);
        Rt.Input.MouseDown(0);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Rt.Input.MouseMove(start + pixels * (i / (float)frames));
            Step();
        }
        Rt.Input.MouseUp(0);
        Step();
    }

    public void Dispose() => Rt.Dispose();
}
