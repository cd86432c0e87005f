/*
 * Checks when an NPC with a drawn pistol fires, by calling its firing decision once and counting
 * the pistol's shots. Gunman sets up a state in which nothing holds the shot back, and a test then
 * alters the one circumstance it is about. The brain component is switched off there, because its
 * own step would pick targets and disturb the count. Timers are absolute game times, so a case
 * puts them shortly before or after the current time to make them expired or running. Whoever
 * calls Gunman disposes the fixture it returns.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Tests.Characters;
using Game.Tests.Combat;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.AI;

/// <summary>An NPC's firing decision with its pistol drawn: whom a slave spares, and shots at a target just lost from view.</summary>
[Collection(RuntimeCollection.Name)]
public class AutoFireTests
{
    // An NPC of team 1 with its pistol drawn (chosen by its brain), and a team-2 enemy 6 m ahead of it.
    private static (WeaponFixture W, CharacterControl Enemy) Gunman()
    {
        var w = new WeaponFixture(player: false, team: 1);
        w.Bind((Stack(w.Defs.Pistol, 1, 5), true), (Stack(w.Defs.Rounds, 30), false));
        w.Select(EquipmentSlot.Secondary_Weapon);
        var enemy = w.F.Spawn(CharacterFixture.Npc("Enemy"), 2, name: "Enemy");
        enemy.transform.position = w.C.transform.position + w.C.transform.forward * 6f;
        // The second lets the selected pistol come into the hand; the next line stops the test
        // early if it did not.
        w.Wait(1f);
        Assert.Same(w.Pistol, w.C.Weapon);
        w.Pistol.IsRangedWeapon = true;
        w.C.CurrentAIWeapon = w.Pistol;
        BrainFixture.Brain(w.C).enabled = false;   // its own step would choose targets; the decision is called by hand
        w.C.Timings.aiNextFireTime = Time.time - 1f;   // past the first pause a new character waits out
        return (w, enemy);
    }

    /// <summary>
    /// "Surrendered" appears for both a free NPC and a slave: the same target is shot by the first
    /// and spared by the second, so the difference comes from being a slave. The plain enemy shows
    /// that a slave does fire otherwise.
    /// </summary>
    public static TheoryData<string, bool, bool> Slaves => new()
    {
        { "a plain enemy", false, true },
        { "a plain enemy", true, true },
        { "surrendered", false, true },
        { "surrendered", true, false },
        { "giving up", true, false },
        { "just pinged", true, false },
        { "ping run out", true, true },
    };

    [Theory]
    [MemberData(nameof(Slaves))]
    public void A_slave_spares_a_target_that_surrendered_is_giving_up_or_was_just_pinged(string target, bool enslaved, bool fires)
    {
        var (w, enemy) = Gunman();
        using (w)
        {
            var c = w.C;
            if (enslaved) c.StaticFields.SlaveId = "slave-1";
            float now = Time.time;
            // "A plain enemy" has no case here and leaves the target untouched.
            switch (target)
            {
                case "surrendered": enemy.Flags.IsSurrendered = true; break;
                case "giving up": enemy.StaticFlags.CanGiveUp = true; enemy.Timings.giveUpTime = now + 5f; break;
                case "just pinged": enemy.Timings.EnslavePingTime = now + 5f; break;
                // Differs from the case above only in the sign of the offset: a ping time already
                // behind the clock no longer protects the target.
                case "ping run out": enemy.Timings.EnslavePingTime = now - 0.1f; break;
            }
            c.Target = enemy;
            c.AutoFire();
            Assert.Equal(fires ? 1 : 0, w.Pistol.Fired);
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_character_giving_up_drops_its_queued_shots(bool givingUp, int fired)
    {
        var (w, enemy) = Gunman();
        using (w)
        {
            var c = w.C;
            c.StaticFlags.CanGiveUp = true;
            // Giving up lasts while this time lies ahead; zero is long past, so the flag alone
            // does not stop the shots.
            c.Timings.giveUpTime = givingUp ? Time.time + 5f : 0f;
            c.Timings.aiNextFireTime = Time.time + 5f;   // in a pause: nothing new is queued
            c.Target = enemy;
            // One call fires one of the three queued shots at most, hence the expected 1. A
            // character giving up fires none and loses the whole queue, not just one shot.
            c.Fields.ManualFireShots = 3;
            c.AutoFire();
            Assert.Equal(fired, w.Pistol.Fired);
            if (givingUp) Assert.Equal(0, c.Fields.ManualFireShots);
        }
    }

    [Theory]
    [InlineData(AIBehaviorMode.Aggressive, true)]
    [InlineData(AIBehaviorMode.Passive, false)]
    [InlineData(AIBehaviorMode.Stay, false)]
    public void A_passive_or_staying_npc_holds_fire(AIBehaviorMode mode, bool fires)
    {
        var (w, enemy) = Gunman();
        using (w)
        {
            // The override runs for 10 seconds, well beyond the single decision made right after
            // it.
            w.C.AiControl!.SetAIMode(mode, 10f);
            w.C.Target = enemy;
            w.C.AutoFire();
            Assert.Equal(fires ? 1 : 0, w.Pistol.Fired);
        }
    }

    /// <summary>
    /// The first row meets all the conditions for a shot at a lost target, and each other row
    /// breaks a single one of them, so a wrong result points to that condition.
    /// </summary>
    public static TheoryData<string, bool> LostTargets => new()
    {
        { "just lost", true },
        { "aim let go", false },
        { "could not engage", false },
        { "dead", false },
        { "seen behind", false },
        { "seen off to the side", false },
        { "no spot", false },
        { "no wind-up", false },
        { "not ranged", false },
    };

    [Theory]
    [MemberData(nameof(LostTargets))]
    public void Just_after_losing_its_target_a_gunman_fires_at_where_it_last_saw_it(string change, bool fires)
    {
        var (w, enemy) = Gunman();
        using (w)
        {
            var c = w.C;
            float now = Time.time;
            var head = c.HeadPosition;
            // The shot at a lost target needs a weapon with a wind-up, so the starting state gives
            // it one; "no wind-up" takes it away again.
            w.Pistol.Config.PreAttackDelay = 0.2f;
            c.Target = null;
            c.Timings.aimAtTargetTime = now + 1f;
            c.Fields.LastAimTargetCanEngage = true;
            c.Fields.lastCharacterTarget = enemy;
            // Measured from the head, straight ahead at 8 m, so the remembered spot lies exactly
            // along the facing.
            c.Fields.lastCharacterTargetSeen = head + c.transform.forward * 8f;
            switch (change)
            {
                case "aim let go": c.Timings.aimAtTargetTime = now - 0.1f; break;
                case "could not engage": c.Fields.LastAimTargetCanEngage = false; break;
                case "dead": enemy.IsDead = true; break;
                case "seen behind": c.Fields.lastCharacterTargetSeen = head - c.transform.forward * 8f; break;
                // Turned by 30 degrees, the spot is still in front but 4 m to the side at that
                // distance, which is already too far off for a shot.
                case "seen off to the side": c.Fields.lastCharacterTargetSeen = head + Quaternion.Euler(0f, 30f, 0f) * c.transform.forward * 8f; break;
                case "no spot": c.Fields.lastCharacterTargetSeen = Vector3.zero; break;
                case "no wind-up": w.Pistol.Config.PreAttackDelay = 0f; break;
                case "not ranged": w.Pistol.IsRangedWeapon = false; break;
            }
            c.AutoFire();
            Assert.Equal(fires ? 1 : 0, w.Pistol.Fired);
            // The pause timer ends at zero, so no pause is left running after this shot.
            if (fires) Assert.Equal(0f, c.Timings.aiNextFireTime);
        }
    }
}
