using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Game.Shell;
using Game.World;

namespace Bench;

/// <summary>
/// The Bunker level of <see cref="CharactersInBunkerBench"/> (the player and 50 NPCs) with 200 object triggers that
/// take any character (<c>AITrigger</c>): none; standing four to a character, so every character stays inside some
/// each fixed step; or sweeping back and forth around the characters, so they keep entering and leaving. One
/// operation is one 1/60 s frame (one fixed step); the cost of the triggers is the difference to "none".
/// </summary>
[MemoryDiagnoser]
public class TriggerVolumesBench
{
    public const int Count = 200;

    private readonly CharactersInBunkerBench _level = new();
    private readonly List<Transform> _triggers = new(Count);
    private readonly List<Vector3> _homes = new(Count);
    private float _t;

    /// <summary>
    /// No triggers; 200 bare trigger spheres (the physics' own share) standing where the characters stand; 200 object
    /// triggers standing there; the same 200 sweeping around the characters.
    /// </summary>
    [Params("none", "bare", "standing", "sweeping")]
    public string Triggers = "none";

    [GlobalSetup]
    public void Setup()
    {
        _level.Setup();
        if (Triggers != "none")
        {
            var level = LevelController.Instance!;
            var characters = new List<Vector3>();
            foreach (var team in level.Teams.Values)
                foreach (var c in team.Characters)
                    if (c != null) characters.Add(c.transform.position);
            characters.Sort((a, b) => a.x != b.x ? a.x.CompareTo(b.x) : a.z.CompareTo(b.z));
            for (int i = 0; i < Count; i++)
            {
                float a = i * 1.3f;
                var home = characters[i % characters.Count] + new Vector3(MathF.Cos(a) * 0.6f, 0.8f, MathF.Sin(a) * 0.6f);
                var go = new GameObject("Trigger" + i);
                go.SetActive(false);
                go.transform.position = home;
                var sphere = go.AddComponent<SphereCollider>();
                sphere.isTrigger = true;
                sphere.radius = 1f;
                if (Triggers != "bare") go.AddComponent<GameObjectTrigger>().AITrigger = true;
                go.SetActive(true);
                _triggers.Add(go.transform);
                _homes.Add(home);
            }
        }
        for (int i = 0; i < 240; i++) Frame();   // triggers started, every character met, buffers warm
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Cleanup();

    [Benchmark]
    public void Frame()
    {
        _t += 1f / 60f;
        if (Triggers == "sweeping")
            for (int i = 0; i < _triggers.Count; i++)
            _triggers[i].position = _homes[i] + new Vector3(MathF.Sin(_t * 0.7f + i) * 2.5f, 0f, MathF.Cos(_t * 0.5f + i) * 2.5f);
        _level.Frame();
    }
}
