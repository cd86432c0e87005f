/*
 * Covers weapon tuning from enum numbers to loaded content. WeaponTuningDefaultsTests builds
 * records in code and compares them with literals, using EnumTable to flatten an enum into one
 * comparable string. WeaponTuningContentTests starts the engine over small JSON texts or over the
 * shipped content, and checks that authored members arrive, omitted ones keep their defaults and
 * bad ones are reported by JSON path. Fixture files have to be written before the runtime starts,
 * and the runtime is disposed before the fixture.
 */
using Engine;
using Game.Data;
using Game.Tests.Data;

namespace Game.Tests.Tuning;

/// <summary>
/// One string per enum lets a single assert catch a renamed, renumbered, added or removed member.
/// Values are sorted as signed numbers, which puts Any=-1 first; Enum.GetValues orders by unsigned
/// value and would put it last.
/// </summary>
internal static class EnumTable
{
    /// <summary>"Name=value, ..." from the lowest value up.</summary>
    public static string Of<T>() where T : struct, Enum
        => string.Join(", ", Enum.GetValues<T>().Select(v => (Name: v.ToString(), Value: Convert.ToInt64(v))).OrderBy(p => p.Value).Select(p => $"{p.Name}={p.Value}"));
}

public class WeaponTuningDefaultsTests
{
    [Fact]
    public void The_weapon_kinds_have_their_fixed_numbers()
    {
        // Content may write these values as numbers, as the tests below do with 6 for Bow and 2
        // for RightFoot, so renumbering a member would give existing files another meaning.
        Assert.Equal("Any=-1, Melee=0, Throwable=1, Twohand=2, BigGun=3, Onehand=4, Mine=5, Bow=6, Utility=7", EnumTable.Of<WeaponType>());
        Assert.Equal(
            "None=0, Shotgun=1, Rifle=2, __reserved=3, Knife=4, Human=5, SniperRifle=6, Chainsaw=7, AxeOrPipe=8, Sword=9, Grenade=10, "
            + "Minigun=11, FirstAid=12, Spear=13, FoodMeat=14, HumanKnuckles=15, Flamethrower=16, Bow=17, CraftingDummy=18, Pistol=19, "
            + "PistolPowerful=20, Bazooka=21, MechRocket=22, Binoculars=23, PistolVeryPowerful=24, MachineGun=25, MGL=26",
            EnumTable.Of<WeaponSubType>());
        Assert.Equal("None=0, ChainSaw=1, Axe=2, Sword=3, Rebar=4, Knife=5, Crowbar=6, ShotGunSawedOff=7, Hands=8, Flashlight=9", EnumTable.Of<WeaponClass>());
        Assert.Equal("RightHand=0, LeftHand=1, RightFoot=2, LeftFoot=3, Head=4, InPlace=5", EnumTable.Of<MeleeSlot>());
        Assert.Equal("HoldUpper=0, HoldMiddle=1, HoldFlashlight=2, HoldBlock=3, HoldPistol=4, HoldRifle=5, HoldBigGun=6", EnumTable.Of<UtilityAnimation>());
        Assert.Equal("PerBullet=0, PerFire=1, PerReload=2, PerReloadClip=3", EnumTable.Of<EjectBulletType>());
    }

    [Fact]
    public void A_new_weapon_config_fires_one_round_per_shot_at_its_speed_and_holds_no_zero_rotations()
    {
        var c = new WeaponConfig();
        Assert.Equal(-1, c.RollAction);
        Assert.Equal(3, c.ComboCount);
        Assert.Equal(75f, c.WeaponSpeed);
        Assert.Equal(1, c.BulletsPerShot);
        // The list exists and is empty, so readers can loop over it without a null test.
        Assert.NotNull(c.ScopeFOVs);
        Assert.Empty(c.ScopeFOVs);

        // Counts and scales a wrong zero would silence: no shots, no ammunition use, frozen wielders.
        Assert.Equal((1, 1, 1, 0, 0), (c.ManualFireShots, c.ConsumeChargesPerBullet, c.AIManualShotsScale, c.ConsumeChargesPerFire, c.ConsumeItemPerAttack));
        Assert.Equal((1f, 0.75f, 0.5f, 0.75f), (c.CharMovementSpeedScale, c.CharAimingSpeedScale, c.CharAimingWalkAnimationScale, c.CharDealDamageSpeedScale));
        Assert.Equal((0.99f, 45f, 15f), (c.RequiredAimingDirection, c.AllowedTargetFacingAngle, c.AimYMaxAngle));
        Assert.True(c.DamageIsAffectedByRange && c.UpdateAimTarget && c.AimPrediction && c.AimPredictionHeight && c.LookIK && c.UpdateLastFire);
        Assert.Equal(DamageType.Physical, c.DamageType);
        // The two throw slots start in different hands, left for ThrowSlot and right for
        // ThrowSlotAI, so a change to one must not be assumed to cover the other.
        Assert.Equal((MeleeSlot.RightHand, MeleeSlot.LeftHand, MeleeSlot.RightHand), (c.DefaultSlot, c.ThrowSlot, c.ThrowSlotAI));
        Assert.Equal(Vector3.one, c.ScatterAmount);
        Assert.Equal(Vector3.forward, c.AimIKAxis);
        Assert.Equal(new Vector3(0f, 1f, 1f), c.FlashLightPositionConstraintOffset);

        // An all-zero quaternion is not a rotation; every rotation of the block starts as identity.
        foreach (var q in new[]
                 {
                     c.GripRotationSneak, c.GripRotationSneakFirstPerson, c.ArmRotationSneak, c.BarrelConfig.BarrelDirectionForAim,
                     c.UtilityConfig.StaticBarrelRotation, c.UtilityConfig.StaticArmRotation, c.ReloadConfig.ReloadRollRotation,
                     c.ReloadConfig.MagReloadRotation,
                 })
            Assert.Equal(Quaternion.identity, q);

        // The override starts switched off; the content test below turns it on together with a
        // partly written LookAtConfig.
        Assert.False(c.LookAtConfigOverride.Override);
        Assert.Equal("RightShoulder", c.RecoilHitBone);
    }

    [Fact]
    public void Sub_records_are_each_config_s_own_with_their_defaults()
    {
        var a = new WeaponConfig();
        var b = new WeaponConfig();
        // These parts are reference types. If two configs shared one, tuning a weapon would change
        // the other too.
        Assert.NotSame(a.ReloadConfig, b.ReloadConfig);
        Assert.NotSame(a.FXConfig.WeaponActions, b.FXConfig.WeaponActions);
        Assert.NotSame(a.AimAffectors.GlobalWeights, b.AimAffectors.GlobalWeights);
        // A null entry will do, because the check below looks only at whether the other config's
        // list grew.
        a.FXConfig.WeaponActions.Add(null);
        Assert.Empty(b.FXConfig.WeaponActions);

        Assert.Equal(0.5f, a.FirstPersonOverride.MuzzleFlashScale);
        Assert.Equal(1f, a.BarrelConfig.BarrelScatterRadius);
        Assert.Equal((45f, 45f, 3f, 20f), (a.TrajectoryConfig.ThrowAngle, a.TrajectoryConfig.ThrowAngleTrajectory, a.TrajectoryConfig.TrajectoryReloadDelay, a.TrajectoryConfig.MaxThrowVelocity));
        Assert.True(a.UtilityConfig.DisableScopeOnUsing && a.UtilityConfig.UpdateIKEveryFrame);
        Assert.Equal((0.5f, 0.05f), (a.AimAffectors.AimingAffectorWeight, a.AimAffectors.AimingAffectorSmoothTime));
        // GlobalWeights starts as an existing empty map, unlike the per-type maps of
        // CharacterControlBaseConfig, which start as null.
        Assert.Equal(0, a.AimAffectors.GlobalWeights.Count);
        Assert.Equal((1.5f, 0.5f, 1f), (a.AimSwipeConfig.AimSwipeDistance, a.AimSwipeConfig.AimSwipeFade, a.AimSwipeConfig.AimFadeInSpeed));
        Assert.Equal((1f, 1f, 1f, 1.5f, 0.25f, 25f), (a.ReloadConfig.ReloadLayerWeightSneakScale, a.ReloadConfig.ReloadLayerWeightActive,
            a.ReloadConfig.ReloadLayerWeightInactive, a.ReloadConfig.ReloadFireTime, a.ReloadConfig.ReloadByOneDelay, a.ReloadConfig.MagPositionTransitionSpeed));
        Assert.Equal((15, 1f, EjectBulletType.PerBullet), (a.FXConfig.BurstAudioSourcesCount, a.FXConfig.AudioDecayStopDelay, a.FXConfig.EjectType));
    }

    [Fact]
    public void The_default_camera_kick_is_off_with_a_fixed_unit_scaled_vector_and_melee_feedback_has_its_timings()
    {
        // Min and Max both start at zero, so content that sets Enabled without writing either
        // leaves the kick a range of no extent.
        var r = Recoil3D.Default;
        Assert.True(r.FixedVector);
        Assert.Equal(Vector3.one, r.Scale);
        Assert.Equal(Vector3.zero, r.Min);
        Assert.Equal(Vector3.zero, r.Max);
        Assert.False(r.Enabled);
        Assert.Equal((1f, 5f, 10f, 10f, 0.9f), (r.ScaleAmmount, r.RecoilSpeed, r.ReturnSpeed, r.MaxMagnitude, r.ShakeRecoilScopeScale));
        // Both records that carry a kick start from this same value, so changing Recoil3D.Default
        // moves weapons and detonations together.
        Assert.Equal(r, new WeaponConfig().CameraRecoil);
        Assert.Equal(r, new DetonationConfig().ShakeRecoil3D);

        var m = MeleeCameraHitConfig.Default;
        Assert.False(m.Enabled);
        Assert.Equal((0.08f, 0.5f, 3f, 0.15f, -2f, 3f, 0.15f),
            (m.HandTrackingSmoothing, m.SwingDuration, m.PunchAmount, m.PunchDuration, m.SwingFOVKick, m.HitFOVKick, m.FOVKickDuration));
        Assert.Equal(m, new WeaponConfig().MeleeCameraHit);
    }

    [Fact]
    public void Detonations_are_explosive_at_full_weapon_damage_and_damage_areas_tick_for_a_while()
    {
        var d = new WeaponDetonation().Config;
        // A detonation starts as Explosive while WeaponConfig starts as Physical, so the two
        // defaults must not be merged.
        Assert.Equal(DamageType.Explosive, d.DamageType);
        Assert.Equal(1f, d.DetonationDamagePercent);
        Assert.Equal((3f, 0.5f, 5f, 100f, 0.5f, 10f, 10f),
            (d.DetonationFXDuration, d.KnockBackDuration, d.KnockBackForce, d.ShakeAmmount, d.ShakeDuration, d.ShakeMinDistance, d.ShakeFadeDistance));
        // With the two flags joined by ||, both have to be off for this to pass.
        Assert.False(d.Detonate || d.AOE);
        Assert.Null(d.AOEPrefab);

        var a = new AreaOfEffectTemplate();
        Assert.Equal((5f, 5f, 1f, 5f, 0.25f), (a.DamageRadius, a.DamagePower, a.FlameChance, a.Lifetime, a.UpdateRate));
    }

    [Fact]
    public void A_damage_area_with_an_empty_id_gets_one_on_validation()
    {
        // No engine runs here, so OnValidate is called by hand. The check asks for a well-formed
        // id, not for a particular one.
        var a = new AreaOfEffectTemplate();
        a.OnValidate();
        Assert.True(Ids.IsValid(a.id));
    }
}

/// <summary>
/// These tests start engines, so they join the collection whose classes xUnit runs one after
/// another; the defaults tests above need no runtime and stay outside it.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class WeaponTuningContentTests
{
    /// <summary>
    /// The same constant goes into the JSON and into the lookup by id, so the two cannot drift
    /// apart.
    /// </summary>
    private const string Gun = "00000000-0000-4000-8000-0000000000a1";

    [Fact]
    public void Partly_authored_blocks_keep_the_defaults_of_what_they_leave_out()
    {
        // In a raw string with two dollar signs the double braces mark the inserted value, and
        // single braces stay plain JSON. The weapon refers to an audio event by path, so that file
        // is written as well before Start.
        using var fixture = new FixtureContent().Write("Data/Items/gun.json", $$"""
            { "$type": "Weapon", "id": "{{Gun}}", "DisplayName": "Test gun",
              "Config": { "Range": [1, 30], "Damage": { "minValue": 5, "maxValue": 9 },
                          "CameraRecoil": { "Enabled": true, "Max": [-2, 0.5, 0] },
                          "MeleeCameraHit": { "Enabled": true },
                          "ReloadConfig": { "ReloadByOne": true },
                          "LookAtConfigOverride": { "Override": true, "LookAtConfig": { "AngleLimit": 30 } },
                          "AimAffectors": { "GlobalWeights": { "Keys": ["Female"], "Values": [{ "Weight": 0.3 }] } },
                          "UtilityAnimation": "HoldRifle", "DefaultSlot": 2, "ScopeFOVs": [40, 20],
                          "FXConfig": { "EjectType": "PerReloadClip", "WeaponActions": ["Audio/Events/Rack"] },
                          "GripRotationSneak": { "euler": [0, 90, 0] } } }
            """).Write("Audio/Events/Rack.json", """{ "$type": "RandomAudioEvent", "clips": [] }""");
        using var rt = fixture.Start();

        var c = ContentDatabase.ById<Weapon>(Gun).Config;
        Assert.True(c.CameraRecoil.Enabled);
        // A vector is authored as an array of three numbers; the theory below shows that two are
        // refused.
        Assert.Equal(new Vector3(-2f, 0.5f, 0f), c.CameraRecoil.Max);
        Assert.True(c.CameraRecoil.FixedVector); // not authored: the default, not zero
        Assert.Equal(Vector3.one, c.CameraRecoil.Scale);
        Assert.Equal(10f, c.CameraRecoil.ReturnSpeed);
        Assert.Equal(0.5f, c.MeleeCameraHit.SwingDuration);
        Assert.True(c.ReloadConfig.ReloadByOne);
        Assert.Equal(1.5f, c.ReloadConfig.ReloadFireTime);
        Assert.True(c.LookAtConfigOverride.Override);
        // Defaults hold several levels down: AngleLimit is authored as 30, while MaxDistance
        // beside it keeps its default.
        Assert.Equal(30f, c.LookAtConfigOverride.LookAtConfig.AngleLimit);
        Assert.Equal(LookAtConfig.Default.MaxDistance, c.LookAtConfigOverride.LookAtConfig.MaxDistance);
        Assert.True(c.AimAffectors.GlobalWeights.TryGetValue(Gender.Female, out var female));
        Assert.Equal(0.3f, female.Weight);
        // The map entry writes only Weight, yet its rotation is identity, so defaults are also
        // filled in for values inside a map.
        Assert.Equal(Quaternion.identity, female.AimingAffectorRotation);
        // One enum is authored by name and the other by number, and 2 is RightFoot.
        Assert.Equal((UtilityAnimation.HoldRifle, MeleeSlot.RightFoot), (c.UtilityAnimation, c.DefaultSlot));
        Assert.Equal([40f, 20f], c.ScopeFOVs);
        Assert.Equal(EjectBulletType.PerReloadClip, c.FXConfig.EjectType);
        // A path inside a list resolves to the same object that a direct load returns, not to a
        // second copy.
        Assert.Same(Content.Load<Engine.Audio.AudioEvent>("Audio/Events/Rack"), Assert.Single(c.FXConfig.WeaponActions));
        Assert.Equal(-1, c.RollAction);
        Assert.Equal(75f, c.WeaponSpeed);
        // Compared by angle, since converting from Euler angles rounds, and a quaternion and its
        // negation describe the same rotation.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), c.GripRotationSneak) < 0.01f);
    }

    /// <summary>
    /// Each row puts one bad member into Config: a number past the last slot (5), an unknown enum
    /// name, an unknown field, and a vector with two elements. The path names the member itself,
    /// not the block around it.
    /// </summary>
    [Theory]
    [InlineData("\"DefaultSlot\": 9", "$.Config.DefaultSlot")]
    [InlineData("\"UtilityAnimation\": \"HoldShotgun\"", "$.Config.UtilityAnimation")]
    [InlineData("\"ReloadConfig\": { \"ReloadSpeed\": 2 }", "$.Config.ReloadConfig.ReloadSpeed")]
    [InlineData("\"CameraRecoil\": { \"Max\": [1, 2] }", "$.Config.CameraRecoil.Max")]
    public void Bad_tuning_values_are_errors_naming_where_they_are(string member, string path)
    {
        using var fixture = new FixtureContent().Write("Data/Items/gun.json", $$"""
            { "$type": "Weapon", "id": "{{Gun}}", "Config": { {{member}} } }
            """);
        using var rt = fixture.Start();

        // ContentCheck.Run returns the load error as a finding and does not throw. Assert.Single
        // also requires that one bad member gives one finding, with no follow-on errors.
        var report = ContentCheck.Run();
        var finding = Assert.Single(report.Findings);
        Assert.Equal((ContentFindingKind.LoadError, "content/Data/Items/gun.json", path), (finding.Kind, finding.File, finding.JsonPath));
    }

    [Fact]
    public void Weapon_type_keys_of_the_tuning_record_are_weapon_types_by_name_or_number_and_nothing_else()
    {
        // The block form of using disposes the first runtime and its folder before the second pair
        // is started further down. The two keys show both spellings, a name for BigGun and the
        // number 6 for Bow.
        using (var folder = new TuningContentFolder().WriteConfig("""
                   { "WeaponTypeConfig": { "Keys": ["BigGun", 6], "Values": [{ "AnimationConfig": { "WalkScale": 0.7 } }, { "AnimationConfig": { "WalkScale": 1.2 } }] },
                     "AgentConfig": { "HitFeedBackByTypeMap": { "Keys": ["Pistol"], "Values": [[[0, 1], [0.3, 0]]] } } }
                   """))
        using (var rt = folder.Start())
        {
            var config = CharacterControlBaseConfig.Load();
            Assert.Equal(0.7f, config.WeaponTypeConfig!.GetValueOrDefault(WeaponType.BigGun, WeaponTypeConfig.Default).AnimationConfig.WalkScale);
            Assert.Equal(1.2f, config.WeaponTypeConfig.GetValueOrDefault(WeaponType.Bow, WeaponTypeConfig.Default).AnimationConfig.WalkScale);
            // Melee is not in the map, so the 1 comes from the fallback passed to the call.
            Assert.Equal(1f, config.WeaponTypeConfig.GetValueOrDefault(WeaponType.Melee, WeaponTypeConfig.Default).AnimationConfig.WalkScale);
            // This map is keyed by WeaponSubType, where Pistol exists; WeaponType has no such
            // member.
            Assert.True(config.AgentConfig.HitFeedBackByTypeMap!.ContainsKey(WeaponSubType.Pistol));
        }

        // WeaponType has no member numbered 42. Refusing it at load keeps out an entry that no
        // lookup by a named weapon type would find.
        using (var folder = new TuningContentFolder().WriteConfig("""{ "WeaponTypeConfig": { "Keys": [42], "Values": [{}] } }"""))
        using (var rt = folder.Start())
        {
            var e = Assert.Throws<ContentLoadException>(() => CharacterControlBaseConfig.Load());
            Assert.Contains("42 is out of range for WeaponType", e.Message);
        }
    }

    [Fact]
    public void The_shipped_pistol_bomb_blast_and_burning_fuel_load_with_their_tuning()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // From here on the numbers come from the shipped items, so retuning one of them in content
        // means updating its assertion too.
        var tables = GameTables.Load();

        var pistol = tables.TemplateData.Find<Weapon>(ShippedIds.Pistol)!;
        Assert.True(pistol.Config.Onehand);
        Assert.Equal(UtilityAnimation.HoldPistol, pistol.Config.UtilityAnimation);
        Assert.Equal(new IntRange(1, 3), pistol.Config.FireCountPerAttack);
        // Enabled is off by default, so it must have been authored; FixedVector is on by default
        // and must have survived the loading.
        Assert.True(pistol.Config.CameraRecoil.Enabled && pistol.Config.CameraRecoil.FixedVector);
        Assert.Equal(1, pistol.Config.BulletsPerShot);

        var bomb = tables.TemplateData.Find<Weapon>(ShippedIds.PipeBomb)!;
        Assert.True(bomb.Throwable);
        Assert.Equal(EquipmentSlot.RangedThrowable, bomb.EquipmentSlot);
        Assert.True(bomb.Config.DropOnFire && bomb.Config.TrajectoryConfig.Enable);
        Assert.Equal(DamageType.Explosive, bomb.Config.DamageType);
        // The default is 0, so this 1 comes from the shipped file, as do the flags checked above
        // it, and pins that an attack with the bomb has an item cost set.
        Assert.Equal(1, bomb.Config.ConsumeItemPerAttack);

        var blast = tables.TemplateData.Find<WeaponDetonation>(ShippedIds.PipeBombBlast)!;
        // Detonate is also off in a new record, so a blast whose file lost this member would fail
        // here.
        Assert.True(blast.Config.Detonate);
        Assert.Equal(new FloatRange(2.5f, 3f), blast.Config.DetonationDelay);
        Assert.Equal(DamageType.Explosive, blast.Config.DamageType);
        Assert.True(blast.Config.ShakeRecoil3D.Enabled && blast.Config.ShakeRecoil3D.FixedVector);

        var fuel = tables.TemplateData.Find<AreaOfEffectTemplate>(ShippedIds.BurningFuel)!;
        Assert.True(fuel.ApplyDamage && fuel.Flame);
        Assert.Equal(DamageType.Fire, fuel.DamageType);
        // A new template has a Lifetime of 5, so 8 shows that the authored value arrived.
        Assert.Equal(8f, fuel.Lifetime);

        // Every shipped weapon passes its own authoring check (range and damage set, a well-formed id).
        foreach (var w in tables.TemplateData.Values.OfType<Weapon>()) w.OnValidate();
        // The outcome of the checks is read from the runtime's log after the loop, so an error
        // logged earlier, while the tables were loading, fails the test as well.
        Assert.DoesNotContain(rt.Log.Lines, l => l.Type == LogType.Error);
    }
}
