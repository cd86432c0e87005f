using BenchmarkDotNet.Attributes;
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;

namespace Bench;

/// <summary>
/// The destination step of the brain benchmark's fifty NPCs in the generated Bunker level, with a mix of behaviours:
/// teams 1 and 2 fight, team 3 is beaten (a tenth of its health, its kind may flee) and runs, team 4 holds back
/// (defensive against enemies it may not engage): its alarmed half searches, the rest wander. One operation is one frame of the fifty's
/// whole brain (<see cref="Frame"/>) or of their destination step alone (<see cref="Destinations"/>).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameStatsConfig))]
public class DestinationBench
{
    private readonly BrainBench _brain = new();
    private CharacterControl[] _npcs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _brain.Setup();
        _npcs = _brain.Characters;
        var level = _npcs[0].level!;
        // the generated level has no faction table (every other team is hostile): one with the defensive team's relations
        var factions = level.FactionManager;
        if (factions == null)
        {
            factions = new GameObject("Factions").AddComponent<FactionManager>();
            level.FactionManager = factions;
        }
        int defensive = 0;
        foreach (var c in _npcs)
        {
            int team = c.StaticFields.Team;
            if (team == 3)
            {
                c.Health = c.MaxHealth * 0.1f;
                c.CharacterTemplate!.CanFlee = true;   // the shared raider kind: every team may flee when beaten
            }
            if (team == 4)
            {
                c.AiControl!.SetAIMode(AIBehaviorMode.Defensive, 1e6f);
                // every other one alarmed, the rest calmed: with no target it may engage, an alarmed one searches, a
                // calm one wanders
                c.Timings.searchTargetTime = 0f;
                if (++defensive % 2 == 0) c.SetAlarm(0f, 1e6f, default, 0f, 0f);
                else c.Timings.alarmTime = 0f;
            }
        }
        for (int other = 1; other <= 3; other++)
        {
            factions.SetTeamRelation(4, other, UnitRelation.SemiHostile);
            factions.SetTeamRelation(other, 4, UnitRelation.SemiHostile);
        }
        for (int team = 1; team <= 4; team++)
            if (level.Teams.TryGetValue(team, out var status)) status.Update();
        for (int i = 0; i < 120; i++) Frame();
        Console.WriteLine("// the mix: " + Mix());
    }

    /// <summary>How many of the fifty flee, search, fight (a target they may engage) and wander (the rest).</summary>
    internal string Mix()
    {
        int fighting = 0, fleeing = 0, searching = 0, wandering = 0;
        foreach (var c in _npcs)
        {
            var brain = c.AiControl!;
            if (c.IsFleeing) fleeing++;
            else if (brain.IsSearching) searching++;
            else if (c.Target != null && brain.CanEngage(c.Target)) fighting++;
            else wandering++;
        }
        return $"{fighting} fighting, {fleeing} fleeing, {searching} searching, {wandering} wandering";
    }

    [GlobalCleanup]
    public void Cleanup() => _brain.Cleanup();

    /// <summary>The fifty's whole brain frame, destinations included.</summary>
    [Benchmark]
    public void Frame() => _brain.Frame();

    /// <summary>The destination step alone, for the fifty.</summary>
    [Benchmark]
    public void Destinations()
    {
        for (int i = 0; i < _npcs.Length; i++) _npcs[i].AiControl!.UpdateAIDestination();
    }
}
