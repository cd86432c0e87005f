/*
 * Checks throwable weapons: the launch velocity of ballistic and straight throws, the player's
 * aim-then-throw presses, and the return of the object to the hand. Thrower builds the scene for
 * each case, with a weapon definition, a fixture, an owner and a rock in its hand. Fire takes the
 * press and stamps lastFireTrigger, OnFireStart releases the rock from the hand, and OnUpdate
 * brings it back once the shot delay has run out. The cases call these steps themselves, so they
 * can look at the state in between.
 */
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

[Collection(RuntimeCollection.Name)]
public class RockWeaponTests
{
    // A thrower (the player or a raider) with a throwable in its right hand, no scatter, a one-second throw delay.
    private sealed class Thrower : IDisposable
    {
        public readonly CombatFixture F;
        private readonly Game.Tests.Records.TablesScope tables;
        public readonly CharacterControl Owner;
        public readonly RockWeaponControl Rock;
        public readonly Weapon Definition;

        /// <summary>
        /// The configure callback runs before the definition enters the tables scope and before the
        /// rock is made from it, so a case's settings are in place from the start.
        /// </summary>
        public Thrower(bool player = false, Action<Weapon>? configure = null)
        {
            Definition = Game.Tests.Characters.CharacterFixture.Weapon("Rock", EquipmentSlot.RangedThrowable, n: 0x3701);
            Definition.Config.ScatterRadius = 0f;
            Definition.Config.ShotDelay = 1f;
            Definition.Config.Range = new FloatRange(0f, 20f);
            configure?.Invoke(Definition);
            F = new CombatFixture();
            tables = new Game.Tests.Records.TablesScope(Definition);
            RockWeaponControl? made = null;
            var kind = Kind(F.Raiders, player: player, name: player ? "Player" : "Raider");
            // Spawn runs the parts callback while it builds the body, which is how the rock is
            // already set when the next statement reads it. The player stands on team 0, a raider
            // on team 1.
            Owner = F.Spawn(kind, player ? 0 : 1, Vector3.zero, name: "Thrower",
                parts: body => made = HeldWeapons.AddHeld<RockWeaponControl>(body, Definition, WeaponType.Throwable));
            Rock = made!;
            F.WaitGame(0.2f);
        }

        /// <summary>
        /// Stands on the thrower's z axis and is turned 180 degrees to face it, on team 2 so that
        /// it shares no team with either kind of thrower.
        /// </summary>
        public CharacterControl Target(float z) => F.Spawn(Kind(F.Survivors), 2, new Vector3(0f, 0f, z), 180f, "Target " + z);

        public void Dispose()
        {
            // The fixture goes first, while the tables scope holding its weapon definition is
            // still open.
            F.Dispose();
            tables.Dispose();
        }
    }

    public static TheoryData<float, float, bool, float, float> Ballistic => new()
    {
        // angle, distance to the point, indoors, launch speed, launch elevation (degrees)
        { 45f, 10f, false, 9.905f, 45f },
        { 30f, 10f, false, 10.64f, 30f },
        { 45f, 10f, true, 14.07f, 14.85f },
        { 45f, 40f, false, 14.007f, 45f }, // beyond the greatest throw distance of 20 m: thrown 20 m
    };

    /// <summary>
    /// The speeds follow from range = v² · sin(2 · angle) / g. At 45 degrees and 10 m that is the
    /// root of 98.1, or 9.905; at 30 degrees the sine is 0.866 and the speed rises to 10.64.
    /// Indoors the arc is flatter and faster, yet 14.07 m/s at 14.85 degrees still lands at 10 m.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ballistic))]
    public void The_ballistic_throw_leaves_at_the_speed_that_lands_it_at_the_point(float angle, float distance, bool indoors, float speed, float elevation)
    {
        using var t = new Thrower(configure: d => d.Config.TrajectoryConfig.ThrowAngle = angle);
        t.Owner.Flags.IsInDoor = indoors;
        t.Rock.targetDirection = new Vector3(0f, 0f, distance);
        var v = t.Rock.GetTrajectoryVelocity();
        Assert.Equal(speed, v.magnitude, 2);
        Assert.Equal(elevation, MathF.Atan2(v.y, v.z) * Maths.Rad2Deg, 2);
        Assert.Equal(0f, v.x, 4);
    }

    [Fact]
    public void The_helper_launch_is_forty_five_degrees_held_to_the_greatest_distance_and_the_arc_point_falls_by_gravity()
    {
        using var t = new Thrower();
        var v = t.Rock.CalculateVelocityToReachTarget(Vector3.zero, new Vector3(30f, 0f, 0f));
        // The point lies 30 m away but the range ends at 20, so the speed is the root of 20 ·
        // 9.81, about 14.007. Equal x and y make it 45 degrees.
        Assert.Equal(MathF.Sqrt(20f * 9.81f), v.magnitude, 2);
        Assert.Equal(v.x, v.y, 4);
        // With start and target in one place there is no direction to throw in, and the result is
        // zero rather than NaN.
        Assert.Equal(Vector3.zero, t.Rock.CalculateVelocityToReachTarget(Vector3.one, Vector3.one));
        var p = RockWeaponControl.CalculateTrajectoryPoint(Vector3.zero, new Vector3(1f, 10f, 0f), 2f);
        Assert.Equal(2f, p.x, 4);
        // Height is v·t less half of g·t²: after 2 seconds 20 - 19.62 leaves 0.38 m.
        Assert.Equal(20f - 9.81f * 2f, p.y, 3);
    }

    public static TheoryData<float, float> Straight => new()
    {
        // distance to the target, launch speed (one metre per second per metre, capped at 50)
        { 30f, 30f },
        { 80f, 50f },
    };

    [Theory]
    [MemberData(nameof(Straight))]
    public void The_straight_throw_scales_its_speed_with_the_distance_up_to_the_cap(float distance, float speed)
    {
        using var t = new Thrower();
        t.Rock.AutoVelocity = true;
        t.Owner.Target = t.Target(distance);
        // Releases the rock directly, without a press through Fire or an animation; a cleared
        // parent means it has left the hand.
        t.Rock.OnFireStart(0);
        Assert.Null(t.Rock.transform.parent);
        Assert.Equal(speed, t.Rock.Rigidbody!.velocity.magnitude, 0);
        Assert.True(t.Rock.Rigidbody.velocity.z > 0.95f * speed);
        Assert.True(t.Rock.Rigidbody.detectCollisions);
    }

    [Fact]
    public void The_players_first_press_only_aims_and_the_second_throws_at_a_reachable_point()
    {
        using var t = new Thrower(player: true, configure: d => d.Config.TrajectoryConfig.Enable = true);
        var rock = t.Rock;
        rock.Fire(false);
        Assert.True(rock.Aiming);
        Assert.Equal(0f, rock.lastFireTrigger);

        // An unreachable point neither throws nor cancels: the rock stays aimed, and the press
        // leaves no time stamp that would start the delay.
        rock.IsValidThrowTarget = false;
        rock.Fire(false);
        Assert.True(rock.Aiming);
        Assert.Equal(0f, rock.lastFireTrigger);

        rock.IsValidThrowTarget = true;
        rock.Fire(false);
        Assert.False(rock.Aiming);
        Assert.Equal(t.F.Now, rock.lastFireTrigger, 4);
    }

    [Fact]
    public void No_throw_while_the_object_flies_and_it_is_back_in_the_hand_after_the_delay_leaving_a_hulk_copy()
    {
        using var t = new Thrower();
        var rock = t.Rock;
        rock.Hulk = true;
        var hand = rock.transform.parent;
        t.Owner.Target = t.Target(8f);
        rock.Fire(false);
        float first = rock.lastFireTrigger;
        Assert.True(first > 0f);
        // Clears the animator's fire trigger, because the case makes the release itself on the
        // next line.
        t.Owner.Animator!.ResetTrigger(WeaponControl.FireUtilParameter);
        rock.OnFireStart(0);
        Assert.Null(rock.transform.parent);

        t.F.WaitGame(0.2f);
        rock.OnUpdate(); // the owner steps its throwable each frame
        Assert.Null(rock.transform.parent);
        // Only 0.2 of the 1 second delay has passed, so this press must leave the time stamp as it
        // was.
        rock.Fire(false);
        Assert.Equal(first, rock.lastFireTrigger);
        Assert.Null(rock.transform.parent);

        // Counted just before the return, so that Skip leaves only what the return adds. With 1.2
        // seconds gone, OnUpdate puts the rock back.
        int before = t.F.Level.UnparantedSceneGameObjects.Count;
        t.F.WaitGame(1f);
        rock.OnUpdate();
        Assert.Same(hand, rock.transform.parent);
        Assert.True(rock.Rigidbody!.isKinematic);
        var copy = Assert.Single(t.F.Level.UnparantedSceneGameObjects.Skip(before));
        Assert.Equal((int)Layers.Hulk, copy.layer);
        // The copy is plain debris: it keeps a moving rigidbody but has no weapon or damage
        // component that could act again.
        Assert.Null(copy.GetComponent<WeaponControl>());
        Assert.Null(copy.GetComponent<WeaponDamageComponent>());
        Assert.False(copy.GetComponent<Engine.Physics.Rigidbody>()!.isKinematic);
    }
}
