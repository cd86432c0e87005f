using System.Text.Json;
using Engine;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Tests.Startup;

/// <summary>The main scene in a headless runtime over a data folder of its own, which outlives the runtime for inspection.</summary>
internal sealed class StartupFixture : IDisposable
{
    public readonly string Dir;
    public EngineRuntime? Rt { get; private set; }

    public StartupFixture(Action<string>? prepare = null)
    {
        Dir = Directory.CreateTempSubdirectory("hollowmark-startup-").FullName;
        prepare?.Invoke(Dir);
    }

    public string SavePath => Path.Combine(Dir, "player.dat");
    public string NextPath => Path.Combine(Dir, "player_next.dat");

    /// <summary>Runs the game once and quits, leaving the save it wrote in the fixture's folder.</summary>
    public static StartupFixture WithFirstSave()
    {
        var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        f.Rt!.SendApplicationQuit();
        f.StopRuntime();
        Assert.True(File.Exists(f.SavePath));
        return f;
    }

    public EngineRuntime Start()
    {
        Rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.DataDir = Dir));
        Scenes.Load(MainSceneBuilder.Name);
        return Rt;
    }

    public GameManager Gm => GameManager.Instance!;

    public UserDialogManager Box => UserDialogManager.Instance!;

    public bool StartUntilReady(int maxFrames = 120)
    {
        Start();
        return Rt!.StepUntil(() => Gm.IsReady(), maxFrames);
    }

    public void StopRuntime()
    {
        Rt?.Dispose();
        Rt = null;
    }

    /// <summary>The analytics events written so far (read from the file, as anyone outside would).</summary>
    public List<(string name, JsonElement ps)> Events()
    {
        var path = Path.Combine(Dir, "services", "analytics.jsonl");
        var list = new List<(string, JsonElement)>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            var doc = JsonDocument.Parse(line).RootElement;
            list.Add((doc.GetProperty("event").GetString()!, doc.GetProperty("params").Clone()));
        }
        return list;
    }

    public List<JsonElement> CrashLines()
    {
        var path = Path.Combine(Dir, "services", "crash.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : new();
    }

    public void Dispose()
    {
        StopRuntime();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Writes a profile as the game would, with its version and hash stamped (a runtime must run for the ids).</summary>
    public static string StampedJson(LocalPlayerProfile<CharacterProfile> p, int version = GameManager.ProfileVersion)
    {
        // an unsupported version gets the hash of the nearest supported one, so only the version is wrong
        ProfileSaveFormat.Write(p, Math.Clamp(version, 6, ProfileSaveFormat.ProfileVersion));
        p.version = version;
        return RecordJson.Serialize(p);
    }
}
