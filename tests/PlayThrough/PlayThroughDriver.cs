using Engine;
using Game.Characters;
using Game.Shell;

namespace Hollowmark.PlayThrough;

/// <summary>
/// Plays the real main scene through scripted input only: the keys, the mouse and clicks on the on-screen buttons that
/// the window's player uses (<see cref="EngineRuntime.Input"/> and <see cref="EngineRuntime.Ui"/>). It reads the scene
/// to decide (where the NPCs stand, the navigation path to them, which button is shown) but never calls the game to
/// make something happen. Every step has a frame budget; running out throws <see cref="PlayThroughFailure"/> with
/// what the driver saw. With <see cref="Random"/> decisions the soak plays differently on every seed.
/// </summary>
public sealed partial class PlayThroughDriver
{
    public const string PlayButton = "MainMenu/Panel/Band/Buttons/Play";
    public const string CreateButton = "MainMenu/Panel/Customize/Create";
    public const string MenuExitButton = "MainMenu/Panel/Band/Buttons/Exit";
    public const string OkButton = "Canvas/Dialogs/MessageBox/Window/OkButton";
    public const string PauseExitButton = "HudCanvas/PauseMenu/Window/Exit";

    /// <summary>Frames the level's building may take (generation, navigation, spawning), at 60 frames a second.</summary>
    public const int LoadFrames = 6000;

    private readonly EngineRuntime rt;
    private readonly System.Random? random;
    private int logChecked;
    private long lastSaveStamp;

    /// <param name="random">Random decisions (the soak); none plays the fixed road.</param>
    public PlayThroughDriver(EngineRuntime rt, System.Random? random = null)
    {
        this.rt = rt;
        this.random = random;
        rt.Input.UseBindings(InputBindings.Parse(File.ReadAllText(Path.Combine(Content.Root ?? throw new PlayThroughFailure("no content folder"), "Project", "Input.json")), "content/Project/Input.json"));
    }

    public PlayThroughStats Stats { get; } = new();

    public EngineRuntime Runtime => rt;

    /// <summary>Random decisions are on.</summary>
    public bool IsRandom => random != null;

    /// <summary>A line for each decision and step, for the failure message and the soak's output.</summary>
    public readonly List<string> Trace = new();

    public Action<string>? OnTrace;

    public static LevelController Level => LevelController.Instance ?? throw new PlayThroughFailure("no level controller");

    public static CharacterControl Player => Level.Player ?? throw new PlayThroughFailure("no player");

    public void Note(string line)
    {
        line = $"[{Time.frameCount}] {line}";
        Trace.Add(line);
        if (Trace.Count > 400) Trace.RemoveRange(0, 100);
        OnTrace?.Invoke(line);
    }

    private void Done(string step)
    {
        Stats.Steps.Add(step);
        Note("done: " + step);
    }

    // ---- frames ----

    /// <summary>One frame, then the log and the save file are looked at; an advert that came up is watched and closed.</summary>
    public void Frame()
    {
        rt.StepFrames(1);
        if ((Time.frameCount & 15) == 0) Observe();
        WatchAdvert();
    }

    /// <summary>The advert's Close, once it can be clicked.</summary>
    public const string AdvertCloseButton = Game.Services.LocalAdOverlay.RootName + "/Card/Close";

    /// <summary>
    /// A full-screen advert holds the input while it is up: as a player would, the driver waits for it to run its time
    /// (a rewarded one rewards then) and clicks Close.
    /// </summary>
    private void WatchAdvert()
    {
        var advert = Objects.FindFirst<Game.Services.LocalAdOverlay>();
        if (advert == null) return;
        Note(advert.Rewarded ? "a rewarded advert counts down" : "a full-screen advert shows");
        for (int i = 0; i < 60 * 30 && !advert.IsDone; i++) rt.StepFrames(1);
        if (!advert.IsDone) Fail("the advert never ran its time");
        rt.Ui.Click(AdvertCloseButton);
        ParkMouse();
        Note("closed the advert");
        Done(advert.Rewarded ? "rewardedAdvert" : "fullScreenAdvert");
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>As <see cref="Until"/>, throwing with <paramref name="what"/> when the frames run out.</summary>
    public void Require(Func<bool> condition, int maxFrames, string what)
    {
        if (!Until(condition, maxFrames)) Fail(what);
    }

    public void Fail(string what)
    {
        Observe();
        var level = LevelController.Instance;
        string state = level != null ? $" (status {level.GameStatus}, zone {level.CurrentZone?.Name})" : "";
        throw new PlayThroughFailure(what + state + "\n" + string.Join("\n", Trace.Skip(Math.Max(0, Trace.Count - 30))));
    }

    /// <summary>Counts the exceptions and errors logged since the last look, and a save file written since.</summary>
    public void Observe()
    {
        var lines = rt.Log.Lines;
        int from = Math.Min(logChecked, lines.Count);
        // a capture with a limit drops old lines: the frame numbers find where the last look ended
        if (rt.Log.Limit > 0) from = 0;
        for (int i = from; i < lines.Count; i++)
        {
            var l = lines[i];
            if (rt.Log.Limit > 0 && l.Frame <= lastObservedFrame) continue;
            if (l.Type == LogType.Exception) { Stats.ExceptionsLogged++; Stats.Faults.Add(l.Text); Note("EXCEPTION " + l.Text); }
            else if (l.Type is LogType.Error or LogType.Assert) { Stats.ErrorsLogged++; Stats.Faults.Add(l.Text); Note("ERROR " + l.Text); }
        }
        logChecked = lines.Count;
        lastObservedFrame = Time.frameCount;
        var gm = GameManager.Instance;
        if (gm != null && File.Exists(gm.SaveDataPath))
        {
            long stamp = File.GetLastWriteTimeUtc(gm.SaveDataPath).Ticks ^ new FileInfo(gm.SaveDataPath).Length;
            if (stamp != lastSaveStamp && lastSaveStamp != 0) Stats.Saves++;
            lastSaveStamp = stamp;
        }
    }

    private int lastObservedFrame = -1;

    // ---- decisions ----

    private int Pick(int count) => random != null ? random.Next(count) : 0;

    private bool Chance(double p, bool fixedAnswer) => random != null ? random.NextDouble() < p : fixedAnswer;

    // ---- buttons ----

    /// <summary>Clicks an on-screen button as the mouse would, then moves the mouse off the buttons.</summary>
    public void Click(object button)
    {
        rt.Ui.Click(button);
        ParkMouse();
        Observe();
    }

    /// <summary>Whether <paramref name="path"/> names a shown, reachable button.</summary>
    public bool CanClick(string path)
    {
        try
        {
            rt.Ui.Reachable(path);
            return true;
        }
        catch (Engine.UI.UiDriverException)
        {
            return false;
        }
    }

    /// <summary>The mouse in the right part of the screen, over no button, buttons up.</summary>
    public void ParkMouse()
    {
        rt.Input.MouseUp(0);
        rt.Input.MouseUp(1);
        rt.Input.MouseMove(ParkedMouse);
    }

    private static Vector2 ParkedMouse => new(Screen.width * 0.62f, Screen.height * 0.55f);

    public void Tap(Key key, int frames = 2)
    {
        rt.Input.Tap(key);
        Frames(frames);
    }
}
