/*
 * Kills one raider in the generated Bunker level with a single hit and follows its body on the
 * game clock. The order of steps matters: the raider must finish its start-up before the hit, and
 * the death time read one step after the hit is the zero point for the later waits. The timed
 * checks bracket each event, looking just before and just after it is due, and the last ones look
 * at where the ragdoll came to rest.
 */
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;

namespace Game.Tests.Characters;

/// <summary>A raider killed by the damage rules in the generated Bunker level, headless.</summary>
[Collection(RuntimeCollection.Name)]
public class BunkerDeathTests
{
    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";

    [Fact]
    public void A_raider_killed_by_the_damage_rules_ragdolls_shows_its_loot_after_half_a_second_and_joins_the_dead_list_after_two_and_a_half()
    {
        using var f = new BunkerWalkFixture();
        Game.Shell.LevelController.AddCombatServices(f.Level.Hub.gameObject, f.Level.Hub);
        var at = f.Position + f.Player.transform.forward * 2.5f;
        var raider = ContentDatabase.ById<CharacterTemplate>(RaiderKind).Instantiate(at, Quaternion.identity, 1)!;
        // Stops as soon as start-up is done; 600 frames is only a ceiling that keeps a stuck start
        // from hanging the run.
        for (int i = 0; i < 600 && !raider.Fields.AfterStartCompleted; i++) f.Step();
        Assert.Equal(BodyTypes.Ragdoll, raider.StaticFlags.BodyType);
        var loot = raider.Loot!;
        Assert.False(loot.gameObject.activeSelf);
        var chestBefore = raider.ChestRigidBody!.transform.position;

        var hit = new DamageInfo
        {
            Damage = 1000f, Source = f.Player, Target = raider, HitPart = HitPart.Torso, Collider = raider.BodyCollider,
            DamageVelocity = f.Player.transform.forward * 30f, HitPoint = raider.ChestRigidBody.transform.position,
        };
        f.Level.Hub.DamageSystem!.ApplyDamage(hit);
        Assert.True(raider.IsDead);
        Assert.Equal(1, f.Level.Hub.LevelState.Kills);

        f.Step();
        float died = raider.Timings.sinkTime;
        Assert.True(died > 0f, "the first death frame ran");
        Assert.True(raider.Flags.IsHulk, "the body went limp");
        Assert.False(raider.Animator!.enabled);

        // The waits straddle each due moment, 0.45 and 0.55 around 0.5 s, then 2.4 and 2.6 around
        // 2.5 s, which leaves room for whole-frame steps.
        float Since() => Time.time - died;
        while (Since() < 0.45f) f.Step();
        Assert.False(loot.gameObject.activeSelf);
        while (Since() < 0.55f) f.Step();
        Assert.True(raider.Flags.LootRevealed);
        Assert.True(loot.gameObject.activeSelf);
        while (Since() < 2.4f) f.Step();
        Assert.False(raider.Flags.IsDestroyed);
        while (Since() < 2.6f) f.Step();
        Assert.True(raider.Flags.IsDestroyed);
        f.Step(2);
        var team = f.Level.Hub.Teams[1];
        Assert.Contains(raider, team.DeadCharacters);
        Assert.DoesNotContain(raider, team.Characters);

        // the body lies on the floor, whole: the chest came down and no part is far from it
        f.Step(120);
        var chest = raider.ChestRigidBody.transform.position;
        // Compared with the standing height saved before the hit, so the 0.4 m drop measures the
        // fall itself.
        Assert.True(chest.y < chestBefore.y - 0.4f, $"the chest is at {chest.y}, was {chestBefore.y}");
        Assert.True(chest.y > f.Position.y - 0.2f, "the chest did not fall through the floor");
        foreach (var box in raider.GetHitBoxes())
            Assert.True(Vector3.Distance(box.transform.position, chest) < 1.2f, $"{box.name} is torn away from the body");
        Assert.True(raider.Flags.IsBodyDropped);
    }
}
