using BenchmarkDotNet.Attributes;
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Shell;

namespace Bench;

/// <summary>
/// The 50 NPCs of <see cref="CharactersInBunkerBench"/>, each holding its pistol raised at the player, who walks a
/// circle: one operation is, for every NPC, the frame's aim step, look step, IK switches and hand affectors, weapon
/// holding IK and the IK driver's late solve with its real solvers (nothing else of the frame), headless.
/// </summary>
[MemoryDiagnoser]
public class AimIKBench
{
    private readonly CharactersInBunkerBench _level = new();
    private readonly List<CharacterControl> _npcs = new();
    private CharacterControl _player = null!;
    private Vector3 _centre;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _level.Setup();
        var hub = LevelController.Instance!;
        CharacterControl? player = null;
        if (hub.Teams.TryGetValue(0, out var own))
            foreach (var c in own.Characters) if (c != null) { player = c; break; }
        _player = player ?? throw new InvalidOperationException("no player in the Bunker");
        _centre = _player.transform.position;
        for (int id = 1; id <= 3; id++)
        {
            if (!hub.Teams.TryGetValue(id, out var team)) continue;
            foreach (var c in team.Characters)
            {
                if (c == null || c.IsPlayer || c.CharacterIK == null) continue;
                WeaponControl? gun = null;
                foreach (var w in c.Weapons) if (w != null && w.Barrel != null) { gun = w; break; }
                if (gun == null) continue;
                c.Weapon = gun;
                _npcs.Add(c);
            }
        }
        for (int i = 0; i < 30; i++) _level.Frame();   // the pistols drawn
        for (int i = 0; i < 120; i++) Run(solve: true);  // weights eased in, buffers warm
        if (_npcs.Count < 40) throw new InvalidOperationException($"only {_npcs.Count} armed NPCs");
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Cleanup();

    [Benchmark]
    public void Steps() => Run(solve: true);

    /// <summary>The same steps without the late solve: what the solvers themselves cost is the difference.</summary>
    [Benchmark]
    public void StepsWithoutSolve() => Run(solve: false);

    private void Run(bool solve)
    {
        _t += 1f / 60f;
        _player.transform.position = _centre + new Vector3(3f * MathF.Sin(_t), 0f, 3f * MathF.Cos(_t));
        foreach (var c in _npcs)
        {
            c.Target = _player;
            c.Weapon!.Aiming = true;
            c.UpdateAimTarget();
            c.UpdateLookTarget();
            c.UpdateCharacterIK();
            c.UpdateWeaponIK();
            if (solve) c.CharacterIK!.UpdateIK();
        }
    }
}
