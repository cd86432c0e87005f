/*
 * Checks what each spell behavior does to its caster and target, with SpellFixture supplying the
 * characters, the pinned rolls and the spell manager. Most cases build a descriptor around one
 * behavior and call ExecuteOnCast or ExecuteOnCastEvent directly, so no cast animation has to
 * play. Effects that take time, such as the charge and the volley, are then followed by stepping
 * the fixture. Only the eating case goes through the manager's Cast, because there it matters
 * whether the cast starts at all.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Tests.Characters;

namespace Game.Tests.Combat;

/// <summary>What the spell kinds do: the strike, the charge, the heal, eating and first aid, and the volley.</summary>
[Collection(RuntimeCollection.Name)]
public class SpellBehaviorTests
{
    private static SpellDescriptor Spell(SpellId id, SpellBehaviorBase behavior) => new() { Id = (int)id, Name = id.ToString(), Behavior = behavior };

    /// <summary>
    /// A MaxDistance of 0 does not mean no reach: a strike built that way still lands at 1.5 m.
    /// Relations are switched off so that these cases see only damage and reactions.
    /// </summary>
    private static SkystriderSpecialAttackBehavior Strike(float maxDistance = 0f) => new()
    {
        MaxDistance = maxDistance, ApplyDamage = true, DamagePart = HitPart.Head, SetRelation = false,
    };

    /// <summary>
    /// With a reach of 3 m, the target at 2 m is hit and the one at 4 m is not. A roll beats the
    /// strike even at 2 m. A hit takes 10 of 100 health and knocks the target down; a miss does
    /// neither.
    /// </summary>
    [Theory]
    // metres to the target, whether it rolls, whether the strike lands
    [InlineData(2f, false, true)]
    [InlineData(4f, false, false)]
    [InlineData(2f, true, false)]
    public void A_strike_misses_beyond_its_reach_and_always_against_a_roller(float distance, bool rolling, bool lands)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var victim = s.Victim(new Vector3(0f, 0f, distance));
        c.Target = victim;
        // A roll is known by its start time, so stamping the current time makes the victim count
        // as rolling now.
        if (rolling) victim.Timings.rollTime = s.F.Now;
        var spell = Spell(SpellId.PowerAttack, Strike(maxDistance: 3f));

        spell.Behavior!.ExecuteOnCastEvent(spell, c, SpellManager.EventCastId(spell));

        Assert.Equal(lands ? 90f : 100f, victim.Health, 3);
        Assert.Equal(lands, victim.IsKnockedDown);
        Assert.Equal(lands, CombatFixture.Shown(victim).Contains("KD"));
    }

    [Fact]
    public void A_strike_on_a_target_lying_down_hurts_without_a_reaction()
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var victim = s.Victim(new Vector3(0f, 0f, 1.5f));
        c.Target = victim;
        float koUntil = s.F.Now + 10f;
        // A knockout time in the future means the victim is already lying down.
        victim.Timings.koTime = koUntil;
        var spell = Spell(SpellId.PowerAttack, Strike());

        spell.Behavior!.ExecuteOnCastEvent(spell, c, 1234);

        Assert.Equal(90f, victim.Health, 3);
        // An unchanged time shows that the strike did not knock the victim down afresh, which
        // would have moved the moment it gets up.
        Assert.Equal(koUntil, victim.Timings.koTime);
        Assert.DoesNotContain("KD", CombatFixture.Shown(victim));
        // The cast id given to the behavior travels with the damage into the log, where a hit can
        // be matched to its cast.
        Assert.Contains(s.F.Damage.LogEntries, e => e.CastId == 1234 && e.TargetId == victim.InstanceID);
    }

    [Theory]
    // the neutral target's yaw (180 faces the caster), the relation after the strike
    [InlineData(180f, UnitRelation.Hostle)]
    [InlineData(0f, UnitRelation.Neutral)]
    public void A_strike_turns_a_target_hostile_only_face_to_face(float yaw, UnitRelation after)
    {
        using var s = new SpellFixture();
        var c = s.Caster(faction: s.F.Survivors);
        var villager = s.Victim(new Vector3(0f, 0f, 1.5f), yaw, faction: s.F.Villagers);
        c.Target = villager;
        Assert.Equal(UnitRelation.Neutral, s.F.Factions.GetTeamRelation(villager, c));
        // Unlike Strike, this leaves SetRelation at its default. Knockdown and hit reaction are
        // off, so the change of relation does not hang on either.
        var spell = Spell(SpellId.PowerAttack, new SkystriderSpecialAttackBehavior { KnockDown = false, Hit = false });

        spell.Behavior!.ExecuteOnCastEvent(spell, c, 1);

        Assert.Equal(after, s.F.Factions.GetTeamRelation(villager, c));
    }

    /// <summary>
    /// At 10 m/s the caster has only 3 of the 5 m to cover before it is within 2 m of the target.
    /// At 3 m/s it covers about 3 of 8 m in its one second, stays some 5 m away, and the effects
    /// never come.
    /// </summary>
    [Theory]
    // metres to the target, the charge's force (metres per second over one second), whether the target goes down
    [InlineData(5f, 10f, true)]
    [InlineData(8f, 3f, false)]
    public void A_charge_knocks_down_only_when_the_caster_gets_within_the_effects_distance_in_time(float distance, float force, bool down)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        var victim = s.Victim(new Vector3(0f, 0f, distance));
        c.Target = victim;
        var charge = new SpecialChargeBehavior
        {
            ApplyEffectsOnDistance = true, EffectsDistance = 2f, Charge = true, ChargeToTarget = true, ChargeForce = force,
            ChargeDuration = 1f, ChargeStopDistance = 1f, ApplyDamage = true, DamagePart = HitPart.Torso, SetRelation = false,
        };
        var spell = Spell(SpellId.Charge, charge);

        charge.ExecuteOnCastEvent(spell, c, 77);
        Assert.False(victim.IsKnockedDown);                           // nothing at the event itself
        // Longer than the charge's one second, so a charge that is going to arrive has done so.
        s.F.StepSeconds(1.2f);

        Assert.True(c.transform.position.z > 0.5f);                    // the caster charged
        Assert.Equal(down, victim.IsKnockedDown);
        Assert.Equal(down ? 90f : 100f, victim.Health, 3);             // the damage came with the target effects
    }

    /// <summary>
    /// CanExecute needs a target and a distance between 3 and 10 m: 2 m is too near, 12 m too far,
    /// and without a target the answer is no.
    /// </summary>
    [Theory]
    // metres to the target (none at 0), whether the brain may ask for the charge
    [InlineData(0f, false)]
    [InlineData(2f, false)]
    [InlineData(5f, true)]
    [InlineData(12f, false)]
    public void The_charge_is_asked_for_only_between_its_distances(float distance, bool allowed)
    {
        using var s = new SpellFixture();
        var c = s.Caster();
        if (distance > 0f) c.Target = s.Victim(new Vector3(0f, 0f, distance));
        var charge = new SpecialChargeBehavior { MinDistance = 3f, MaxDistance = 10f };

        Assert.Equal(allowed, charge.CanExecute(Spell(SpellId.Charge, charge), c));
    }

    /// <summary>
    /// The share is taken of the maximum of 200, not of the current health: 0.1 gives 20 and 0.2
    /// gives 40. From 190 the 40 would reach 230, so the result is held at 200.
    /// </summary>
    [Theory]
    // the drawn share, health before, health after (200 at most)
    [InlineData(0.1f, 100f, 120f)]
    [InlineData(0.2f, 100f, 140f)]
    [InlineData(0.2f, 190f, 200f)]
    public void A_heal_of_a_share_restores_that_share_of_the_maximum_and_never_more(float share, float before, float after)
    {
        using var s = new SpellFixture();
        var c = s.Caster(health: 200f);
        // Health is lowered directly, so no damage, reaction or log entry comes before the heal.
        c.StaticFields.Health = before;
        // Fixes the draw from the range 0.1 to 0.2 at the given share; otherwise the healed amount
        // would vary from run to run.
        s.Rolls.Pin(0.1f, 0.2f, share);
        var heal = new SpecialHealBehavior { HealAmmount = new RangedFloat(0.1f, 0.2f), Percentage = true };
        var spell = Spell(SpellId.Heal, heal);

        heal.ExecuteOnCastEvent(spell, c, 5);

        Assert.Equal(200f, c.MaxHealth);
        Assert.Equal(after, c.Health, 3);
        Assert.Equal(s.F.Now, c.Timings.lastHeal);
    }

    [Theory]
    // whether the caster holds the food, whether the cast starts and the food is used
    [InlineData(false)]
    [InlineData(true)]
    public void Eating_needs_the_food_in_the_inventory(bool holds)
    {
        var food = new Item { id = "00000000-0000-4000-8000-000000039f01", DisplayName = "Jerky", ItemClass = ItemClass.Consumable, EquipmentSlot = EquipmentSlot.Food, StackCount = 10 };
        using var s = new SpellFixture(food);
        var c = s.Caster();
        var items = new List<InventoryItem>();
        if (holds) items.Add(new InventoryItem { Id = food.id, Count = 2 });
        c.Inventory!.Init(items, new CharacterEquipment(), c);
        var spell = Spell(SpellId.Eat, new SpecialEatFoodBehavior());
        // The spell lists the food it uses up, and the inventory entry refers to the same item by
        // id. Without a match the cast does not start.
        spell.Items.Add(food);
        spell.Duration = 1f;

        s.Spells.Cast(c, spell);

        Assert.Equal(holds, s.Spells.IsCasting(c, out _));
        // the food's use started: an item use grants its half second of hit immunity
        Assert.Equal(holds, c.Timings.HitInvincible > s.F.Now);
    }

    /// <summary>
    /// Shots fall at about 0, 0.5 and 1 second, so the 1.2 seconds stepped at the end are enough
    /// for all three. A hit after the first drops the two still to come.
    /// </summary>
    [Theory]
    // whether the caster is hit after the first shot, the shots fired
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_volley_stops_once_the_caster_is_hit(bool hit, int shots)
    {
        var spit = CharacterFixture.Weapon("Spit", EquipmentSlot.Main_Weapon, n: 0x3a);
        using var s = new SpellFixture(spit);
        RecordingWeapon? gun = null;
        var c = s.Caster(parts: body => gun = (RecordingWeapon)CharacterFixtureAdd(body, spit));
        var victim = s.Victim(new Vector3(0f, 0f, 6f));
        c.Target = victim;
        var volley = new FireWeaponSpellBehavior { Count = 3, Delay = 0.5f, AllowParalelAttacking = true, Weapon = spit };
        var spell = Spell(SpellId.PoisonSpit, volley);

        volley.ExecuteOnCast(spell, c, 9);
        // The first shot comes with the first step after the cast, without waiting for the delay.
        s.Step();
        Assert.Equal(1, gun!.FireStarts);
        if (hit)
        {
            // The hit state is read from the animation and not from damage, so the case plays the
            // hit reaction and steps until the tag shows, for 30 at the most.
            c.Animator!.SetTrigger(CharacterControl.HitParameter);
            // the fixture runs no census, so the character's animation tag is read here
            s.F.Rt.StepUntil(() =>
            {
                c.UpdateAnimationInfo();
                return c.IsHit;
            }, 30, CharacterFixture.Frame);
            Assert.True(c.IsHit);
        }
        s.F.StepSeconds(1.2f);

        Assert.Equal(shots, gun.FireStarts);
    }

    /// <summary>
    /// Puts a recording weapon into the holder on the right hand, where it counts its fire starts.
    /// The template is set while the body is still being built, so the caster comes up with the gun
    /// that the volley looks for.
    /// </summary>
    private static WeaponControl CharacterFixtureAdd(GameObject body, Weapon definition)
    {
        var hand = body.GetComponent<Engine.Animation.Animator>()!.GetBoneTransform(Engine.Animation.HumanBodyBones.RightHand)!.Find(Engine.Animation.HumanoidRig.WeaponHolderRight)!;
        var go = new GameObject(definition.DisplayName);
        go.transform.SetParent(hand, false);
        var w = go.AddComponent<RecordingWeapon>();
        w.weaponTemplate = definition;
        w.Priority = 5;
        w.WeaponType = WeaponType.Onehand;
        return w;
    }
}
