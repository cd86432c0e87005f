using Engine.Platform;

namespace Engine;

/// <summary>Something that draws a frame; the window host passes one, headless runs pass none.</summary>
public interface IFrameRenderer
{
    void Render(EngineRuntime runtime);
}

/// <summary>
/// One running engine: clocks, input, scenes, objects, passes, coroutines, modules. The same
/// <see cref="Step"/> drives the window and the tests. Only one runtime lives at a time.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? s_current;
    private static readonly object s_createLock = new();

    internal readonly TimeState TimeState = new();
    internal readonly InputSystem InputSystem = new();
    internal readonly ComponentRegistry Registry = new();
    internal readonly Passes Passes = new();
    internal readonly SceneManager SceneManager;
    internal readonly Destroyer Destroyer;
    internal readonly CoroutineScheduler Coroutines;
    private readonly List<EngineModule> _modules = new();
    private EngineModule[] _moduleSnapshot = Array.Empty<EngineModule>();
    private readonly List<ILogSink> _sinks = new();
    private readonly string? _tempDataDir;
    private LogFileWriter? _logFile;
    private bool _disposed;

    public static EngineRuntime? Current => s_current;

    internal static EngineRuntime RequireCurrent()
        => s_current ?? throw new InvalidOperationException("No engine runtime is running.");

    private EngineRuntime(EngineOptions options)
    {
        Options = options;
        StartUtc = options.StartUtc;
        LocalOffset = options.LocalOffset;
        SceneManager = new SceneManager(this);
        Destroyer = new Destroyer(this);
        Coroutines = new CoroutineScheduler(this);
        Input = new InputInjector(InputSystem);
        Log = new LogCapture(options.LogCaptureLines ?? (options.IsTest ? 0 : EngineOptions.DefaultLogCaptureLines));
        Work = options.WorkClock as VirtualWorkClock ?? new VirtualWorkClock();
        WorkClock = options.WorkClock ?? (options.Headless ? Work : new RealWorkClock());
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;

        if (options.IsTest && options.DataDir == null)
        {
            _tempDataDir = ScratchFolder.Create();
            DataPath = _tempDataDir;
        }
        else
        {
            DataPath = DataFolder.Resolve(options.DataDir, options.DataFolderName);
        }
    }

    /// <summary>A runtime for tests and scripted runs: no window, test log capture, a fresh data folder unless one is given.</summary>
    public static EngineRuntime CreateHeadless(EngineOptions options)
    {
        var o = options.With(x => { x.Headless = true; x.IsTest = options.IsTest || options.DataDir == null; });
        return Create(o);
    }

    /// <summary>Creates and makes current a runtime with exactly these options.</summary>
    public static EngineRuntime Create(EngineOptions options)
    {
        lock (s_createLock)
        {
            if (s_current != null)
                throw new InvalidOperationException("An engine runtime is already running; dispose it before creating another.");
            StaticState.ResetAll();
            var rt = new EngineRuntime(options);
            s_current = rt;
            rt.Boot();
            return rt;
        }
    }

    private void Boot()
    {
        LogHub.FrameSource = () => s_current?.TimeState.frameCount ?? 0;
        AddSink(Log);
        if (Options.LogToConsole) AddSink(new ConsoleLogSink());
        if (Options.LogToFile && !Options.IsTest)
        {
            _logFile = new LogFileWriter(DataPath);
            if (_logFile.Error == null) AddSink(new FileSink(_logFile));
        }
        MainThread.BindFrameThread();
        Rng.Seed(Options.Seed);
        Ids.Seed(Options.Seed);
        Digest.Register(new EngineDigestSource(this));
        Debug.Log($"Engine started: seed {Options.Seed}, data folder {DataPath}, {(Options.Headless ? "headless" : "windowed")}");
        PlatformModule.Attach(this);
        ContentManager.Attach(this);
    }

    private void AddSink(ILogSink s)
    {
        _sinks.Add(s);
        LogHub.AddSink(s);
    }

    private sealed class FileSink(LogFileWriter w) : ILogSink
    {
        public void Write(LogLine line) => w.WriteLine(LogHub.Format(line));
    }

    public EngineOptions Options { get; }

    public InputInjector Input { get; }

    public LogCapture Log { get; }

    public VirtualWorkClock Work { get; }

    private UI.UiDriver? _ui;

    /// <summary>Drives the UI through real input and hit tests (tests, scripted shots).</summary>
    public UI.UiDriver Ui => _ui ??= new UI.UiDriver(this);

    internal IWorkClock WorkClock { get; }

    /// <summary>The digest of this runtime's simulation: its clock and random streams, its modules, and the sources added to it.</summary>
    public StateDigest Digest { get; } = new();

    public string DataPath { get; }

    public DateTime StartUtc { get; }

    public TimeSpan LocalOffset { get; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public int FrameCount => TimeState.frameCount;

    internal int TargetFrameRate { get; set; } = -1;

    /// <summary>The mode the window is in, as the host reports it.</summary>
    public FullScreenMode WindowMode { get; set; }

    /// <summary>The window size and mode asked for and not yet taken by the host.</summary>
    public WindowRequest? PendingWindowRequest { get; private set; }

    internal void RequestWindow(WindowRequest request) => PendingWindowRequest = request;

    /// <summary>Hands the pending window request to the host, once.</summary>
    public bool TakeWindowRequest(out WindowRequest request)
    {
        request = PendingWindowRequest.GetValueOrDefault();
        if (PendingWindowRequest == null) return false;
        PendingWindowRequest = null;
        return true;
    }

    internal void RequestQuit(int code)
    {
        QuitRequested = true;
        ExitCode = code;
    }

    // ---- modules ----

    // Ascending order; modules of one order run by type name, so the order never depends on which was used first.
    private static readonly Comparison<EngineModule> s_moduleOrder = static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName);
    };

    public T GetModule<T>() where T : EngineModule, new()
    {
        foreach (var m in _modules) if (m is T t) return t;
        var created = new T { Runtime = this };
        _modules.Add(created);
        _modules.Sort(s_moduleOrder);
        _moduleSnapshot = _modules.ToArray();
        return created;
    }

    public T? FindModule<T>() where T : EngineModule
    {
        foreach (var m in _modules) if (m is T t) return t;
        return null;
    }

    // ---- the frame ----

    public void Step(float realDelta, IFrameRenderer? renderer = null)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        // While the frame runs, `await` in frame code comes back through the main-thread queue.
        MainThread.BindFrameThread();
        var outerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try { RunFrame(realDelta, renderer); }
        finally { SynchronizationContext.SetSynchronizationContext(outerContext); }
    }

    private void RunFrame(float realDelta, IFrameRenderer? renderer)
    {
        var t = TimeState;

        // 1. clock
        t.frameCount++;
        double raw = double.IsFinite(realDelta) ? Math.Max(0.0, realDelta) : 0.0;
        double unscaled = Math.Min(raw, t.maximumDeltaTime);
        double scaled = unscaled * t.timeScale;
        t.unscaledDeltaTime = unscaled;
        t.deltaTime = scaled;
        t.unscaledTime += unscaled;
        t.time += scaled;
        t.realtimeSinceStartup += raw;
        t.smoothDeltaTime = t.frameCount == 1 ? scaled : t.smoothDeltaTime * 0.8 + scaled * 0.2;
        t.accumulator += scaled;

        // 2. input, 3. main-thread queue, 4. pending starts
        InputSystem.BeginFrame();
        MainThread.Drain();
        Passes.RunPendingStarts();

        // 5. fixed steps
        int cap = t.MaxFixedStepsPerFrame, steps = 0;
        while (t.accumulator >= t.fixedDeltaTime - 1e-9)
        {
            if (steps == cap)
            {
                t.accumulator = 0; // no catch-up spiral
                break;
            }
            t.accumulator -= t.fixedDeltaTime;
            t.fixedTime += t.fixedDeltaTime;
            t.fixedUnscaledTime += t.timeScale > 0 ? t.fixedDeltaTime / t.timeScale : 0;
            t.fixedStepCount++;
            t.inFixedTimeStep = true;
            try
            {
                Passes.Run(Passes.FixedUpdate, static s => s.CallFixedUpdate());
                foreach (var m in _moduleSnapshot) Guard(m, static x => x.FixedStep());
                Coroutines.RunFixedWaits();
            }
            finally { t.inFixedTimeStep = false; }
            steps++;
        }
        if (t.accumulator < 0) t.accumulator = 0;
        FixedStepsLastFrame = steps;

        // 6. starts of objects made in fixed steps, the physics world's sync, UI layout and pointer events
        Passes.RunPendingStarts();
        foreach (var m in _moduleSnapshot) Guard(m, static x => x.FrameSync());
        foreach (var m in _moduleSnapshot) Guard(m, static x => x.UiLayout());
        foreach (var m in _moduleSnapshot) Guard(m, static x => x.UiEvents());

        // 7. Update, 8. coroutines
        Passes.Run(Passes.Update, static s => s.CallUpdate());
        Coroutines.RunFrameWaits();

        // 9-11. tweens, animators, navigation
        foreach (var m in _moduleSnapshot) Guard(m, static x => x.Tweens());
        foreach (var m in _moduleSnapshot) Guard(m, static x => x.Animators());
        foreach (var m in _moduleSnapshot) Guard(m, static x => x.Navigation());

        // 12. LateUpdate, then the effects it placed, 13. layout again, 14. audio
        Passes.Run(Passes.LateUpdate, static s => s.CallLateUpdate());
        foreach (var m in _moduleSnapshot) Guard(m, static x => x.Effects());
        foreach (var m in _moduleSnapshot) Guard(m, static x => x.LateUiLayout());
        foreach (var m in _moduleSnapshot) Guard(m, static x => x.Audio());

        // 15. render
        if (renderer != null)
        {
            try { renderer.Render(this); }
            catch (Exception e) { Debug.LogException(e); }
        }

        // 16. end-of-frame coroutines, 17. deferred destruction
        Coroutines.RunEndOfFrameWaits();
        Destroyer.ProcessEndOfFrame();

        if (Options.IsTest)
        {
            var bad = Log.TakeUnexpected();
            if (bad.Length > 0) throw new UnexpectedLogException(bad);
        }
    }

    /// <summary>How many fixed steps the last frame ran.</summary>
    public int FixedStepsLastFrame { get; private set; }

    private static void Guard(EngineModule m, Action<EngineModule> phase)
    {
        try { phase(m); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        StepFrames(Math.Max(0, frames), dt);
    }

    /// <summary>Steps until the condition holds (checked before each frame); false if it never did within the frames given.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>The runtime's own share of the digest: its clock, the engine's random streams, then each module.</summary>
    private sealed class EngineDigestSource(EngineRuntime rt) : IStateDigestSource
    {
        public void WriteDigest(DigestWriter w)
        {
            var t = rt.TimeState;
            w.Item("clock", "engine");
            w.Add(t.frameCount);
            w.Add(t.time);
            w.Add(t.unscaledTime);
            w.Add(t.fixedTime);
            w.Add(t.fixedStepCount);
            w.Add(t.timeScale);
            w.Add(t.accumulator);
            w.Item("stream", "Rng");
            w.Add(Rng.Source);
            w.Item("stream", "Ids");
            Ids.WriteDigest(w);
            foreach (var m in rt._moduleSnapshot) m.WriteDigest(w);
        }
    }

    // ---- application notices ----

    public void SendApplicationQuit()
    {
        Debug.Log("Application quit");
        foreach (var s in Passes.ApplicationNotices.Snapshot().ToArray())
            if (s.callbacks.Has(Callback.OnApplicationQuit) && !s.destroyed && s.gameObjectUnchecked.activeInHierarchy)
                Lifecycle.Invoke(s, static x => x.CallOnApplicationQuit());
    }

    public void SendApplicationPause(bool paused)
    {
        foreach (var s in Passes.ApplicationNotices.Snapshot().ToArray())
            if (s.callbacks.Has(Callback.OnApplicationPause) && !s.destroyed && s.gameObjectUnchecked.activeInHierarchy)
                Lifecycle.Invoke(s, x => x.CallOnApplicationPause(paused));
    }

    public void SendApplicationFocus(bool focused)
    {
        foreach (var s in Passes.ApplicationNotices.Snapshot().ToArray())
            if (s.callbacks.Has(Callback.OnApplicationFocus) && !s.destroyed && s.gameObjectUnchecked.activeInHierarchy)
                Lifecycle.Invoke(s, x => x.CallOnApplicationFocus(focused));
    }

    // ---- shutdown ----

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            foreach (var m in _moduleSnapshot) Guard(m, static x => x.Shutdown());
            var scenes = new List<Scene>(SceneManager.loaded) { SceneManager.Assets };
            foreach (var scene in scenes)
                foreach (var root in scene.roots.ToArray()) Destroyer.DestroyNow(root);
        }
        finally
        {
            foreach (var s in _sinks) LogHub.RemoveSink(s);
            _logFile?.Dispose();
            lock (s_createLock) s_current = null;
            if (_tempDataDir != null)
            {
                try { Directory.Delete(_tempDataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
