using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Characters;

namespace Game.Tests.Presentation.GameCamera;

/// <summary>The roof check that swaps the mode under a roof, and the collision offset that keeps walls out of the view.</summary>
[Collection(RuntimeCollection.Name)]
public class CameraBumpTests
{
    private static GameObject Box(string name, Layers layer, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name) { layer = (int)layer };
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static (CameraFixture f, ThirdPersonCameraBump bump, CameraConfig outdoor, CameraConfig indoor) Roofed(float releaseDelay)
    {
        var f = new CameraFixture();
        var outdoor = f.Mode(c => c.Rotation = new Vector3(8, 0, 0));
        var indoor = new CameraConfig { name = "indoor", Rotation = new Vector3(3, 0, 0) };
        var bump = f.Cam.ThirdPersonCameraBump!;
        bump.ConfigOverrides = [new CameraConfigOverride { Initial = outdoor, Override = indoor }];
        bump.BuildOverrides();
        bump.ReleaseDelay = releaseDelay;
        f.Level.CurrentArea = new AreaTemplate();
        return (f, bump, outdoor, indoor);
    }

    // Steps until the roof check has run once more; answers the game time it ran at.
    private static float NextCheck(CameraFixture f, ThirdPersonCameraBump bump)
    {
        float due = bump.CheckTime;
        Assert.True(f.Rt.StepUntil(() => bump.CheckTime != due, 120, CameraFixture.Frame), "no roof check ran");
        return bump.CheckTime - bump.CheckRate;
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(1f)]
    [InlineData(100f)]
    public void Under_a_roof_the_override_holds_and_it_goes_at_the_second_empty_check_whatever_the_release_delay(float releaseDelay)
    {
        var (f, bump, outdoor, indoor) = Roofed(releaseDelay);
        using (f)
        {
            var roof = Box("Roof", Layers.Props, new Vector3(0, 3.2f, 0), new Vector3(6, 0.3f, 6));
            f.Player.Fields.lookRotation.x = 20f;
            NextCheck(f, bump);
            Assert.True(f.Player.Flags.IsInDoor);
            Assert.Same(indoor, f.Cam.ConfigOverride);
            Assert.Equal(0f, f.Player.Fields.lookRotation.x);   // the override's pitch differs: the manual look's x is reset
            EngineObject.Destroy(roof);
            float first = NextCheck(f, bump);
            Assert.False(f.Player.Flags.IsInDoor);
            Assert.Same(indoor, f.Cam.ConfigOverride);          // one empty check keeps it
            Assert.Equal(first + releaseDelay, bump.ReleaseTime, 3);
            float second = NextCheck(f, bump);
            Assert.Null(f.Cam.ConfigOverride);
            Assert.Equal(bump.CheckRate, second - first, 2);
            Assert.Same(outdoor, f.Cam.CurrentConfig);
        }
    }

    [Fact]
    public void A_forced_check_counts_as_a_check_and_a_roof_with_no_override_entry_only_marks_the_character_indoors()
    {
        var (f, bump, outdoor, _) = Roofed(1f);
        using (f)
        {
            f.Cam.ConfigOverride = new CameraConfig { name = "trigger's" };
            bump.CameraBump(true);            // empty: the stamp is set
            Assert.NotNull(f.Cam.ConfigOverride);
            bump.CameraBump(true);            // empty again: released
            Assert.Null(f.Cam.ConfigOverride);

            bump.ConfigOverrides.Clear();
            bump.BuildOverrides();
            Box("Roof", Layers.Props, new Vector3(0, 3.2f, 0), new Vector3(6, 0.3f, 6));
            Box("Shelf below the head", Layers.Props, new Vector3(3, 1f, 0), new Vector3(1, 0.1f, 1));
            f.Step();
            bump.CameraBump(true);
            Assert.True(f.Player.Flags.IsInDoor);
            Assert.Null(f.Cam.ConfigOverride);
            Assert.Same(outdoor, f.Cam.CurrentConfig);
            Assert.Equal(0f, bump.ReleaseTime);
        }
    }

    [Fact]
    public void A_hit_below_the_head_is_no_roof()
    {
        var (f, bump, _, _) = Roofed(1f);
        using (f)
        {
            Box("Low slab", Layers.Props, new Vector3(0, 1.2f, 0), new Vector3(2, 0.1f, 2));
            f.Step();
            bump.CameraBump(true);
            Assert.False(f.Player.Flags.IsInDoor);
            Assert.Null(f.Cam.ConfigOverride);
        }
    }

    [Fact]
    public void A_repeated_initial_mode_warns_once_and_keeps_the_first_override()
    {
        using var f = new CameraFixture();
        var bump = f.Cam.ThirdPersonCameraBump!;
        var a = new CameraConfig { name = "a" };
        var first = new CameraConfig { name = "first" };
        bump.ConfigOverrides =
        [
            new CameraConfigOverride { Initial = a, Override = first },
            new CameraConfigOverride { Initial = a, Override = new CameraConfig { name = "second" } },
            new CameraConfigOverride { Initial = a, Override = new CameraConfig { name = "third" } },
        ];
        bump.BuildOverrides();
        Assert.Same(first, bump.OverrideFor(a));
        Assert.Equal(1, f.Rt.Log.Lines.Count(l => l.Text.Contains(ThirdPersonCameraBump.RepeatedInitialWarning)));
    }

    // pivot (0, 1.6, 0); the camera wants to be 5 behind it; a wall across at 3 behind (its face at 2.9)
    private static (CameraFixture f, ThirdPersonCameraBump bump) Walled(bool hitBoxInFront, Vector3 slide)
    {
        var f = new CameraFixture();
        f.Mode(c =>
        {
            c.CameraCollisionRadius = 0.3f;
            c.CollisionMinOffset = slide;
        });
        f.Cam.enabled = false;
        f.CamT.SetPositionAndRotation(new Vector3(0, 1.6f, -5), Quaternion.identity);
        Box("Wall", Layers.Metal, new Vector3(0, 1.6f, -3), new Vector3(4, 4, 0.2f));
        if (hitBoxInFront)
        {
            var box = Box("Someone's hit box", Layers.Metal, new Vector3(0, 1.6f, -1.5f), new Vector3(0.5f, 0.5f, 0.5f));
            box.AddComponent<CharacterHitBox>();
        }
        f.Step();
        return (f, f.Cam.ThirdPersonCameraBump!);
    }

    private static Vector3 Settle(CameraFixture f, ThirdPersonCameraBump bump, Vector3 desired)
    {
        var offset = Vector3.zero;
        for (int i = 0; i < 120; i++)
        {
            offset = bump.CalculateBumpOffset(desired);
            f.Step();
        }
        return offset;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_camera_is_pulled_to_just_short_of_where_the_cast_touched_the_wall_and_a_hit_box_in_front_is_skipped(bool hitBox)
    {
        var (f, bump) = Walled(hitBox, Vector3.zero);
        using (f)
        {
            var desired = new Vector3(0, 1.6f, -5);
            var offset = Settle(f, bump, desired);
            // the sphere touched after its centre went 2.9 - 0.3 = 2.6; 0.1 short of that is 2.5 behind the pivot
            float pull = 5f - 2.6f + 0.1f;
            Assert.True((offset - new Vector3(0, 0, -pull)).magnitude < 0.02f, $"offset {offset}");
            var camera = desired - offset;
            Assert.True(camera.z > -2.9f + 0.3f - 0.01f, $"the camera at {camera} is not a radius clear of the wall");
        }
    }

    [Fact]
    public void A_wall_facing_the_camera_slides_it_sideways_by_the_modes_offset_weighted_by_how_deep_the_wall_is()
    {
        var (f, bump) = Walled(false, new Vector3(0.4f, 0, 0));
        using (f)
        {
            var offset = Settle(f, bump, new Vector3(0, 1.6f, -5));
            // the wall's normal faces the camera's forward (+z): u = 1, the slide is 0.4 along the camera's right,
            // weighted by (5 - 2.6 - 0.3) / 5
            float e = (5f - 2.6f - 0.3f) / 5f;
            Assert.Equal(-0.4f * e, offset.x, 2);
        }
    }

    [Fact]
    public void With_the_desired_position_at_the_pivot_no_offset_builds_up()
    {
        var (f, bump) = Walled(false, new Vector3(0.4f, 0, 0));
        using (f)
        {
            var offset = Settle(f, bump, new Vector3(0, 1.6f, 0));
            Assert.Equal(Vector3.zero, offset);
            Assert.True(float.IsFinite(offset.x) && float.IsFinite(offset.y) && float.IsFinite(offset.z));
        }
    }

    [Fact]
    public void The_collision_cast_covers_the_solid_layers_the_levels_walls_doors_and_blockers_sit_on()
    {
        using var f = new CameraFixture();
        var bump = f.Cam.ThirdPersonCameraBump!;
        LayerMasks.Compute();
        foreach (var layer in new[] { Layers.Metal, Layers.Mech, Layers.Floor, Layers.Props, Layers.Wood })
        {
            Assert.True((bump.collisionCheckLayerMask & (1 << (int)layer)) != 0, $"{layer} missing from the camera's mask");
            Assert.True((LayerMasks.RaycastSolidMask & (1 << (int)layer)) != 0, $"{layer} missing from the solid mask");
        }
        Assert.Equal(1 << (int)Layers.Props, bump.bumperCheckLayerMask);
    }
    /// <summary>
    /// The death view (8 back and 2 up from the body) with a wall 4 behind the body, and the round-over orbit (5 back
    /// and 5 up) under a roof 3 up: with the mode's collision the camera ends on the body's side, a radius clear.
    /// </summary>
    [Theory]
    [InlineData("death view")]
    [InlineData("orbit")]
    public void The_death_views_keep_the_camera_on_the_bodys_side_of_walls_and_roofs(string view)
    {
        using var f = new CameraFixture();
        f.Mode(c =>
        {
            c.CameraCollision = true;
            c.CameraCollisionRadius = 0.3f;
        });
        f.Step();
        if (view == "death view")
        {
            var fallen = f.Chars.Spawn(CharacterFixture.Player, team: 0, name: "Fallen");
            var killer = f.Chars.Spawn(CharacterFixture.Npc(), team: 1, name: "Killer");
            f.Step();
            Box("Wall", Layers.Metal, new Vector3(5, 1.6f, 1), new Vector3(8, 6, 0.2f));   // its face toward the body at z 1.1
            fallen.Flags.IsDead = true;
            fallen.Fields.Slayer = killer;
            fallen.Fields.deathPosition = new Vector3(5, 0, 5);
            fallen.Fields.cameraDeathPosition = new Vector3(5, 0, 0);   // the view looks along +z: the goal is (5, 2, -3)
            f.CamT.position = new Vector3(5, 2, 4);
            f.Cam.SetCameraTarget(fallen);
            f.Seconds(1.5f);
            Assert.True(f.Cam.CamTargetPosition.z > 1.1f + 0.3f - 0.01f, $"death view goal {f.Cam.CamTargetPosition}");
            Assert.True(f.CamT.position.z > 1.1f, $"the camera went through the wall to {f.CamT.position}");
        }
        else
        {
            var p = f.Player.transform.position;
            Box("Roof", Layers.Props, p + new Vector3(0, 3.1f, 0), new Vector3(30, 0.2f, 30));   // its underside 3 up
            f.Cam.RoundOverEffect = true;
            f.Level.LevelState.IsRoundOver = true;
            f.Level.LevelState.RoundOverTime = Time.time;
            f.CamT.position += Vector3.up * 30f;   // far above: the orbit brings its goal straight to 5 above the player
            f.Seconds(10f);
            Assert.True(f.CamT.position.y < p.y + 3f - 0.3f + 0.01f, $"the orbit went through the roof to {f.CamT.position}");
            var flat = new Vector3(f.CamT.position.x - p.x, 0, f.CamT.position.z - p.z);
            Assert.True(flat.magnitude > 1f, $"the camera sits on the player at {f.CamT.position}");
        }
    }

    /// <summary>
    /// The round-over orbit begins wherever the camera was: here on the ground in front of a rise the player stands
    /// on (its top 2 up), the camera still moving down as a view it left had it. On the way to its goal behind and
    /// above the player the camera never passes under the rise's top: each frame it stays on the player's side of the
    /// first solid surface.
    /// </summary>
    [Fact]
    public void The_orbits_first_frames_keep_the_camera_above_the_ground_it_circles_over()
    {
        using var f = new CameraFixture();
        f.Mode(c =>
        {
            c.CameraCollision = true;
            c.CameraCollisionRadius = 0.3f;
        });
        f.Step();
        Box("Rise", Layers.Props, new Vector3(0, 1f, 0), new Vector3(40, 2f, 40));   // its top at 2, over x and z in -20..20
        f.Player.transform.position = new Vector3(0, 2f, 0);
        f.Player.transform.rotation = Quaternion.identity;
        f.Step();
        f.Cam.RoundOverEffect = true;
        f.Level.LevelState.IsRoundOver = true;
        f.Level.LevelState.RoundOverTime = Time.time;
        f.CamT.SetPositionAndRotation(new Vector3(0, 0.6f, -24f), Quaternion.identity);
        f.Cam.CameraVariables.camPositionVelocity = new Vector3(0, -6f, 0);
        f.Seconds(2.45f);
        float lowest = float.MaxValue;
        Vector3 at = default;
        for (int i = 0; i < 240; i++)
        {
            f.Step();
            var c = f.CamT.position;
            if (MathF.Abs(c.x) < 20f && MathF.Abs(c.z) < 20f && c.y < lowest)
            {
                lowest = c.y;
                at = c;
            }
        }
        Assert.True(lowest >= 2f, $"the orbit took the camera under the rise's top to {at}");
        var p = f.Player.transform.position;
        var flat = new Vector3(f.CamT.position.x - p.x, 0, f.CamT.position.z - p.z);
        Assert.True(flat.magnitude > 1f, $"the camera sits on the player at {f.CamT.position}");
    }
}
