using System.Text.RegularExpressions;

namespace Engine.Tests.Architecture;

public class DependencyTests
{
    [Fact]
    public void Engine_and_game_reference_no_native_host_and_engine_knows_nothing_of_the_game()
    {
        var engine = typeof(EngineRuntime).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        var game = typeof(Game.GameAssembly).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain("Game", engine);
        Assert.DoesNotContain(engine, n => n!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(engine, n => n == "Engine.Raylib");
        Assert.DoesNotContain(game, n => n!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(game, n => n == "Engine.Raylib");
    }

    [Fact]
    public void No_test_process_loads_the_native_library()
    {
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Randomised hashes, wall clocks, stopwatches and unseeded randomness make runs differ from
    /// machine to machine and saves look corrupted after a restart. Only engine/platform may touch
    /// the machine's clock.
    /// </summary>
    [Fact]
    public void Engine_and_game_code_use_no_nondeterministic_api()
    {
        var root = RepoRoot();
        var banned = new (string name, Regex pattern)[]
        {
            ("DateTime.Now/UtcNow", new Regex(@"\bDateTime(Offset)?\.(Now|UtcNow|Today)\b")),
            ("Stopwatch", new Regex(@"\bStopwatch\b")),
            ("Environment.TickCount", new Regex(@"\bEnvironment\.TickCount")),
            ("Random.Shared / new Random()", new Regex(@"\bRandom\.Shared\b|\bnew\s+(System\.)?Random\s*\(")),
            ("Guid.NewGuid", new Regex(@"\bGuid\.(NewGuid|CreateVersion7)\s*\(")),
            ("string.GetHashCode", new Regex(@"\.GetHashCode\s*\(\s*\)\s*(?!\s*=>)")),
            ("HashCode", new Regex(@"\bHashCode\.(Combine|Add)|\bnew\s+HashCode\b")),
            ("Parallel", new Regex(@"\bParallel\.(For|ForEach|Invoke)\b")),
            ("Task.Run", new Regex(@"\bTask\.Run\s*\(")),
        };
        var hits = new List<string>();
        foreach (var dir in new[] { "engine", "game" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (rel.Contains("/bin/") || rel.Contains("/obj/") || rel.StartsWith("engine/platform/")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    var line = lines[i];
                    var code = line.Split("//")[0];
                    foreach (var (name, pattern) in banned)
                        if (pattern.IsMatch(code) && !IsAllowedHashOverride(code, name))
                            hits.Add($"{rel}:{i + 1}: {name}: {line.Trim()}");
                }
            }
        }
        Assert.True(hits.Count == 0, "Nondeterministic API use:\n" + string.Join("\n", hits));
    }

    /// <summary>
    /// An engine object made by a static initialiser is made once per process, by whichever run first touches its type:
    /// every later instance id of that run shifts, and an object of a dead runtime lives on into the next.
    /// </summary>
    [Fact]
    public void No_engine_or_game_type_makes_an_engine_object_once_per_process()
    {
        const System.Reflection.BindingFlags statics = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        var held = new List<string>();
        foreach (var asm in new[] { typeof(EngineRuntime).Assembly, typeof(Game.GameAssembly).Assembly })
            foreach (var t in asm.GetTypes())
                foreach (var f in t.GetFields(statics))
                    if (f.IsInitOnly && typeof(EngineObject).IsAssignableFrom(f.FieldType)) held.Add($"{t.FullName}.{f.Name}");
        Assert.Empty(held);
    }

    /// <summary>The product's names come from the options the app sets; the platform layer spells none of them.</summary>
    [Fact]
    public void The_platform_layer_names_no_product_data_folder_or_solution()
    {
        var root = RepoRoot();
        var hits = new List<string>();
        foreach (var dir in new[] { "engine", "engine-raylib" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    if (lines[i].Contains("Hollowmark", StringComparison.Ordinal)) hits.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
            }
        Assert.True(hits.Count == 0, "Product names in the platform layer:\n" + string.Join("\n", hits));
    }

    // Our own value types compute GetHashCode from bit patterns; calling that on them (or on ints) is fine.
    private static bool IsAllowedHashOverride(string code, string name)
        => name == "string.GetHashCode" && (Regex.IsMatch(code, @"override\s+(readonly\s+)?int\s+GetHashCode") || code.Contains("StableHash"));

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hollowmark.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
