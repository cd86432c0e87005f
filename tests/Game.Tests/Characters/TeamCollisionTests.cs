using Engine;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Shell;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

/// <summary>The members of each team set to ignore each other after a level is finished, one team per frame.</summary>
[Collection(RuntimeCollection.Name)]
public class TeamCollisionTests
{
    /// <summary>A weapon that counts how often its owner's team set-up asks it to take up the team.</summary>
    public sealed class CountingWeapon : WeaponControl
    {
        public int Inits;
        public int Resets;

        public override void InitCollision() => Inits++;

        public override void ResetCollision() => Resets++;
    }

    private static Collider Solid(CharacterControl c) => c.Colliders.First(x => x != null && !x.isTrigger);

    // A counting weapon held in the right hand (characters put their weapon objects away when they start).
    private static void Armed(GameObject body)
    {
        var go = new GameObject("Counter");
        go.transform.SetParent(body.transform, false);
        go.AddComponent<CountingWeapon>();
    }

    private static CountingWeapon WeaponOf(CharacterControl c) => c.GetComponentInChildren<CountingWeapon>(true)!;

    [Fact]
    public void Each_team_s_ordered_pairs_are_set_up_in_one_frame_per_team()
    {
        using var f = new CharacterFixture();
        var level = f.Level!;
        var sizes = new[] { 3, 2, 0, 1 };
        var teams = new List<List<CharacterControl>>();
        for (int team = 0; team < sizes.Length; team++)
        {
            var members = new List<CharacterControl>();
            for (int i = 0; i < sizes[team]; i++)
                members.Add(f.Spawn(Npc($"T{team}M{i}"), team, Armed, name: $"T{team}M{i}"));
            teams.Add(members);
        }
        f.Step(3);
        var factions = level.FactionManager != null ? level.FactionManager : new GameObject("Factions").AddComponent<FactionManager>();
        int Inits(int team) => teams[team].Sum(c => WeaponOf(c).Inits);
        bool Paired(int team) => teams[team].All(a => teams[team].All(b => a == b || Physics.GetIgnoreCollision(Solid(a), Solid(b))));

        var routine = level.PostProcessor.UpdateTeamCollision(level);
        var perFrame = new List<(int, int, int, int)>();
        while (routine.MoveNext()) perFrame.Add((Inits(0), Inits(1), Inits(2), Inits(3)));

        // a team of three makes six pair updates, two make two, one none; each team takes a frame of its own,
        // the empty misc team (4) included
        Assert.Equal(new[] { (6, 0, 0, 0), (6, 2, 0, 0), (6, 2, 0, 0), (6, 2, 0, 0), (6, 2, 0, 0) }, perFrame);
        Assert.True(Paired(0) && Paired(1));
        Assert.False(Physics.GetIgnoreCollision(Solid(teams[0][0]), Solid(teams[1][0])));   // nothing across teams
        Assert.All(teams.SelectMany(t => t), c => Assert.Equal(0, WeaponOf(c).Resets));
        Assert.Empty(factions.UnitRelations);   // members of one team are friends without a record
    }

    [Fact]
    public void Undoing_an_alliance_resets_the_weapons_and_records_the_pair_as_semi_hostile()
    {
        using var f = new CharacterFixture();
        var level = f.Level!;
        var a = f.Spawn(Npc("A"), 1, name: "A");
        var b = f.Spawn(Npc("B"), 2, Armed, name: "B");
        f.Step(3);
        var factions = level.FactionManager != null ? level.FactionManager : new GameObject("Factions").AddComponent<FactionManager>();

        level.UpdateCollisionAndRelation(a, b, true);
        Assert.True(Physics.GetIgnoreCollision(Solid(a), Solid(b)));
        Assert.True(factions.GetUnitRelation(b, a, out var friends) && friends == UnitRelation.Friend);
        level.UpdateCollisionAndRelation(a, b, false);
        Assert.False(Physics.GetIgnoreCollision(Solid(a), Solid(b)));
        Assert.True(factions.GetUnitRelation(a, b, out var after) && after == UnitRelation.SemiHostile);
        var weapon = WeaponOf(b);
        Assert.Equal((1, 1), (weapon.Inits, weapon.Resets));
    }
}
