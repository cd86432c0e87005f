using BenchmarkDotNet.Attributes;
using Game.Shell;

namespace Bench;

/// <summary>
/// The player and 50 NPCs in the Bunker as in <see cref="CharactersInBunkerBench"/>, with the state update's heavier
/// branches running too: every third NPC sneaks, every fourth is badly hurt (the injured and lean layers), every
/// seventh burns for the whole run (a burning hit each frame) and the rest idle. One operation is one 1/60 s frame.
/// </summary>
[MemoryDiagnoser]
public class CharacterStatesBench
{
    private readonly CharactersInBunkerBench _level = new();

    [GlobalSetup]
    public void Setup()
    {
        _level.Setup();
        var hub = LevelController.Instance!;
        int n = 0;
        for (int id = 1; id <= 3; id++)
        {
            if (!hub.Teams.TryGetValue(id, out var team)) continue;
            foreach (var c in team.Characters)
            {
                if (c == null || c.IsPlayer) continue;
                n++;
                if (n % 3 == 0) c.Flags.IsSneaking = true;
                if (n % 4 == 0) c.Health = c.MaxHealth * 0.2f;
                if (n % 7 == 0) c.Timings.burnTime = float.MaxValue;
            }
        }
        for (int i = 0; i < 120; i++) _level.Frame();   // layers eased in, buffers warm
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Cleanup();

    [Benchmark]
    public void Frame() => _level.Frame();
}
