/*
 * Checks a melee weapon's strike from request to rest: the collider placed on a limb for Window
 * seconds, the damage on contact, the charges spent and the alarm raised. Armed builds an attacker
 * with the weapon in hand; its Swing makes the request and the strike without waiting for the
 * animation, and Strike then reports contacts to the weapon's damage component. The window closes
 * by game time, so tests let WaitGame pass before they check the rest state or swing again.
 */
using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

[Collection(RuntimeCollection.Name)]
public class MeleeWeaponTests
{
    /// <summary>
    /// How long, in seconds, a strike can hurt; the waits below add a small margin to get past its
    /// end.
    /// </summary>
    public const float Window = HeldWeapons.Window;

    // A raider holding a machete (a flat 10, a blade with a half-second window) in its right hand, in its team.
    internal sealed class Armed : IDisposable
    {
        public readonly CombatFixture F;
        private readonly Game.Tests.Records.TablesScope tables;
        public readonly CharacterControl Attacker;
        public readonly MeleeWeaponControl Melee;
        public readonly Weapon Definition;

        public Armed(Action<Weapon>? configure = null)
        {
            Definition = Game.Tests.Characters.CharacterFixture.Weapon("Machete", EquipmentSlot.Melee_Weapon, n: 0x37);
            // Equal ends leave no random spread, so each full hit is exactly 10 and health can be
            // compared with fixed numbers.
            Definition.Config.Damage = new RangedFloat(10f, 10f);
            Definition.Config.DamageIsAffectedByRange = false;
            Definition.Config.Range = new FloatRange(0f, 2f);
            // Runs before the fixture and the spawn, so a test's changes are in the definition
            // when the weapon is made from it.
            configure?.Invoke(Definition);
            F = new CombatFixture();
            tables = new Game.Tests.Records.TablesScope(Definition);
            // C# does not allow a readonly field to be assigned inside a lambda, so the callback
            // fills this local during the spawn and Melee is set from it afterwards.
            MeleeWeaponControl? made = null;
            Attacker = F.Spawn(Kind(F.Raiders), 1, new Vector3(0f, 0f, -1f), name: "Attacker", parts: body => made = HeldWeapons.AddMelee(body, Definition));
            Melee = made!;
            var team = F.Level.Teams[Attacker.StaticFields.Team];
            team.Characters.Add(Attacker);
            team.Update();
            // The index has to be set first, because the activation below works on the weapon that
            // is current at that moment.
            Attacker.Fields.Weapon = Array.IndexOf(Attacker.Weapons, Melee);
            Attacker.ActivateCurrentWeapon();
            F.WaitGame(0.2f);
        }

        public CharacterControl Enemy(float x, float health = 100f)
            => F.Spawn(Kind(F.Survivors, health), 2, new Vector3(x, 0f, 0f), 180f, "Enemy " + x); // facing the attacker: no back attack

        // The request and its strike at once; the attack animation the request started is kept from striking again.
        public void Swing(MeleeSlot slot = MeleeSlot.RightHand)
        {
            Melee.Fire(false);
            Attacker.Animator!.ResetTrigger(WeaponControl.FireTriggerParameter);
            Melee.OnFireStart((int)slot);
        }

        public void Dispose()
        {
            // The fixture goes first, so its characters are torn down while the tables scope with
            // their weapon definition still stands.
            F.Dispose();
            tables.Dispose();
        }
    }

    /// <summary>
    /// Reports a contact straight to the component, so a hit does not depend on a physics step
    /// bringing two colliders together.
    /// </summary>
    private static void Strike(WeaponDamageComponent b, Collider c) => b.ProcessContact(c, c.transform.position, Vector3.back, new Vector3(0f, 0f, -5f));

    [Fact]
    public void The_kind_marks_itself_melee_and_rests_kinematic_without_collisions()
    {
        using var a = new Armed();
        Assert.True(a.Melee.IsMeleeWeapon);
        Assert.False(a.Melee.IsRangedWeapon);
        Assert.Equal(RigidbodyConstraints.FreezeAll, a.Melee.Rigidbody!.constraints);
        Assert.Same(a.Attacker.WeaponR, a.Melee.StaticParent);
    }

    public static TheoryData<float, bool> Gaps => new()
    {
        // seconds between two requests, whether the second sets "Fire" again
        { 0.05f, false },
        { 0.15f, true },
    };

    /// <summary>
    /// The two gaps lie on either side of the 0.1 s limit. An ignored request leaves
    /// lastFireTrigger at the first request's time, so comparing the two times shows whether the
    /// second was accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_second_request_within_a_tenth_of_a_second_is_ignored(float gap, bool accepted)
    {
        using var a = new Armed();
        a.Melee.Fire(false);
        float first = a.Melee.lastFireTrigger;
        Assert.Equal(a.F.Now, first, 4);
        a.F.WaitGame(gap);
        a.Melee.Fire(false);
        Assert.Equal(accepted, a.Melee.lastFireTrigger > first);
    }

    public static TheoryData<MeleeSlot, HumanBodyBones, float> Slots => new()
    {
        // striking slot, bone the collider sits under (LastBone = the hand's weapon holder), scale
        { MeleeSlot.RightHand, HumanBodyBones.LastBone, 1f },
        { MeleeSlot.RightFoot, HumanBodyBones.RightLowerLeg, 2f },
        { MeleeSlot.LeftFoot, HumanBodyBones.LeftLowerLeg, 2f },
        { MeleeSlot.Head, HumanBodyBones.Head, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void The_strike_puts_a_dynamic_collider_on_the_limb_for_the_window_then_back_at_rest(MeleeSlot slot, HumanBodyBones bone, float scale)
    {
        using var a = new Armed();
        var m = a.Melee;
        a.Swing(slot);
        var expected = bone == HumanBodyBones.LastBone ? a.Attacker.WeaponR : a.Attacker.GetBoneTransform(bone);
        Assert.Same(expected, m.transform.parent);
        Assert.Equal(scale, m.transform.localScale.x, 4);
        var body = m.Rigidbody!;
        Assert.False(body.isKinematic);
        Assert.True(body.detectCollisions);
        Assert.Equal(MeleeWeaponControl.SwingMass, body.mass, 4);

        // The extra 0.05 s carries the clock past the end of the window, and OnUpdate then puts
        // the weapon back: a kinematic body without collisions, mass 3 in place of SwingMass, its
        // resting parent and scale 1.
        a.F.WaitGame(Window + 0.05f);
        m.OnUpdate();
        Assert.True(body.isKinematic);
        Assert.False(body.detectCollisions);
        Assert.Equal(3f, body.mass, 4);
        Assert.Same(m.StaticParent, m.transform.parent);
        Assert.Equal(1f, m.transform.localScale.x, 4);
    }

    /// <summary>
    /// The first enemy loses 10 for the torso, and the head contact of the same swing adds nothing:
    /// 90. The second enemy takes half, 5, which leaves 95. A contact after the window does
    /// nothing. The next swing starts afresh, so the head contact now counts and 90 becomes 80.
    /// </summary>
    [Fact]
    public void One_swing_hurts_each_enemy_once_the_second_at_half_and_the_next_swing_again()
    {
        using var a = new Armed();
        a.F.PutInGame();   // the blade joins its owner's team once the round is on
        a.F.Rt.StepFrames(2);
        var first = a.Enemy(0f);
        var second = a.Enemy(1f);
        var torso = WeaponDamageComponentTests.Box(first, HitPart.Torso);
        var head = WeaponDamageComponentTests.Box(first, HitPart.Head);
        var other = WeaponDamageComponentTests.Box(second, HitPart.Torso);
        var blade = a.Melee.WeaponDamageComponent!;

        a.Swing();
        Strike(blade, torso);
        Strike(blade, head);
        Strike(blade, other);
        Assert.Equal(90f, first.Health, 3);
        Assert.Equal(95f, second.Health, 3);

        a.F.WaitGame(Window + 0.1f);
        Strike(blade, torso); // the window has closed
        Assert.Equal(90f, first.Health, 3);

        a.Swing();
        Strike(blade, head);
        Assert.Equal(80f, first.Health, 3);
    }

    public static TheoryData<int, bool, int> Charges => new()
    {
        // charges in the item, whether the strike opens a window, charges after it
        { 0, false, 0 },
        { 3, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Charges))]
    public void A_charged_weapon_pays_per_strike_and_an_empty_one_reloads_instead(int charges, bool window, int left)
    {
        using var a = new Armed(d =>
        {
            d.RequireAmmo = true;
            d.Config.ConsumeChargesPerFire = 1;
        });
        // The same item object goes into the list and into the equipment slot, so both show the
        // charge that a strike spends.
        var item = new InventoryItem { Id = a.Definition.id, Count = 1, Charges = charges };
        var equipment = new CharacterEquipment { [EquipmentSlot.Melee_Weapon] = item };
        a.Attacker.Inventory!.Init(new List<InventoryItem> { item }, equipment, a.Attacker);
        // The strike is called without a request. With 3 charges it spends one and opens the
        // window, seen as a body that is no longer kinematic; with 0 it starts a reload and the
        // body stays kinematic.
        a.Melee.OnFireStart((int)MeleeSlot.RightHand);
        Assert.Equal(window, !a.Melee.Rigidbody!.isKinematic);
        if (!window) Assert.True(a.Melee.IsReloading);
        Assert.Equal(left, a.Melee.GetEquipedItemSlotItem()!.Charges);
    }

    [Fact]
    public void A_strike_with_the_alarm_flag_alarms_around_the_owner_at_the_weapon_range()
    {
        using var a = new Armed(d => d.Config.AlarmOnFire = true);
        // The 2 is the upper end of the weapon's Range, scaled by the owner's modifier. Both mates
        // share the owner's z of -1, so their x is their distance: half the range for near, 3
        // units beyond it for far.
        float range = 2f * a.Attacker.AggroDistanceModifier;
        var near = a.F.Spawn(CombatFixture.Kind(a.F.Raiders), 1, new Vector3(range * 0.5f, 0f, -1f), name: "Near");
        var far = a.F.Spawn(CombatFixture.Kind(a.F.Raiders), 1, new Vector3(range + 3f, 0f, -1f), name: "Far");
        // The alarm reaches mates through the owner's AIControl, so the component must exist and
        // be linked to its character before the two mates are entered in its list.
        if (a.Attacker.AiControl == null)
        {
            a.Attacker.AiControl = a.Attacker.gameObject.AddComponent<Game.AI.AIControl>();
            a.Attacker.AiControl.CharacterControl = a.Attacker;
        }
        a.Attacker.AiControl.Characters.Add(near);
        a.Attacker.AiControl.Characters.Add(far);
        a.Swing();
        Assert.True(near.Timings.lastAlert > 0f, "a mate within the weapon's range was not alarmed");
        Assert.Equal(0f, far.Timings.lastAlert);
    }
}
