/*
 * Pins the values presentation records have when newly made, then checks the default content that
 * builds on them. The first test only constructs objects, while the other two start a headless
 * runtime before loading anything by path. Many checks compare references, so they depend on
 * Content.Load giving the same object for the same path as the one held by the rig or the weather
 * set.
 */
using Engine;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Tests.Tuning;

/// <summary>The camera, weather, day-night and collision-effect definitions: new-record defaults and the shipped content.</summary>
[Collection(RuntimeCollection.Name)]
public class PresentationDefinitionTests
{
    /// <summary>
    /// Content that omits a field falls back to these numbers, so a changed default alters the look
    /// of records that never mention it. The tuples compare floats exactly, without tolerance.
    /// </summary>
    [Fact]
    public void New_records_hold_their_defaults()
    {
        var c = new CameraConfig();
        Assert.Equal((45f, 0.1f, true), (c.FOV, c.NearClip, c.Dithering));
        Assert.Equal((0.25f, 10f, 1f, 1f, 0.1f, 0.1f, 0.2f), (c.HeadBobAmmount, c.DumpTransitionSpeed, c.IntroDumpSpeed, c.ForwardDumpSpeed, c.RotationDumpSpeed, c.PositionDumpSpeed, c.DefaultPositionSmoothing));
        Assert.Equal((0.3f, 0.1f, 0.2f, 0.5f, 1f), (c.CameraCollisionRadius, c.CameraCollisionEnterSmoothTime, c.CameraCollisionFadeSmoothTime, c.CameraCollisionSlideDist, c.CameraShakeScale));
        Assert.Equal((2.5f, 0.12f, 0.18f), (c.StrafeTiltAngle, c.StrafeTiltSmoothTime, c.MovementStartTiltDuration));
        Assert.Equal((0.6f, 0.6f, 0.6f, 0.6f, 0.6f, 1.2f, 1.2f), (c.LensDistortionSpeed, c.SaturationSpeed, c.VengetteSpeed, c.ContrastSpeed, c.GammaSpeed, c.ExposureSpeed, c.ColorSpeed));
        Assert.Empty(c.Keywords);
        Assert.Null(c.ManualAimConfig);

        var w = new Weather();
        // A factor of 1 leaves the value it multiplies unchanged, so a new weather has no effect
        // on play until a record sets one.
        Assert.All(new[] { w.EnergyRegenModifier, w.MaxHealthModifier, w.DamageModifier, w.HealModifier, w.CritModifier, w.AggroDistanceModifier, w.SpotModifier, w.AIMissScale },
            m => Assert.Equal(1f, m));
        Assert.Equal(new RangedFloat(0.5f, 0.5f), w.Intensity);
        Assert.NotNull(w.GrassWind.GrassMaterials);

        var d = new DayNightCycleConfig();
        Assert.Equal((1f, 0.5f, 0.1f, 0.001f), (d.WeatherChangeDuration, d.LightChangeDuration, d.SmoothDumpLightAndWeatherMaxValue, d.StartsThreshold));
        Assert.Equal(new RangedFloat(0.1f, 1.5f), d.SunLightIntensity);
        Assert.Equal(new RangedFloat(0f, 0.016f), d.Stars);
        Assert.Equal(new RangedFloat(5f, 20f), d.FogMinRange);
    }

    /// <summary>
    /// Follows the links between camera modes, which break easily when a mode is added, removed or
    /// replaced in the rig.
    /// </summary>
    [Fact]
    public void The_shipped_camera_rig_has_its_modes_an_indoor_base_each_third_person_modes_aim_mode_and_one_roof_override()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rig = Content.Load<GameObject>(MainSceneBuilder.GameCameraPath);
        var cam = rig.GetComponent<ThirdPersonCamera>()!;
        var third = Content.Load<CameraConfig>("Camera/ThirdPerson");
        Assert.Same(third, cam.Config);
        // The starting mode must also be first in the collection, so reordering the list fails
        // here.
        Assert.Same(third, cam.CameraConfigCollection[0]);
        Assert.True(third.CameraCollision && third.Follow);
        // The content overrides the new-record default of 45.
        Assert.Equal(50f, third.FOV);
        Assert.Same(Content.Load<CameraConfig>("Camera/ThirdPersonAim"), third.ManualAimConfig);
        Assert.Contains(cam.CameraConfigCollection, m => m.FirstPerson && m.FollowHead);
        // Each mode that is not first person needs an aim mode with ManualAim set; the pattern
        // also fails on null, and the message names the mode at fault.
        foreach (var m in cam.CameraConfigCollection.Where(m => !m.FirstPerson))
            Assert.True(m.ManualAimConfig is { ManualAim: true }, $"{m.DisplayName} has no manual-aim mode");
        // Both indoor bases must be found in the rig's own collection, with an index of 0 or more,
        // not merely exist as content.
        Assert.True(cam.GetCameraConfigIndex(cam.IndoorThirdPersonBaseConfig) >= 0);
        Assert.True(cam.GetCameraConfigIndex(cam.IndoorFirstPersonBaseConfig) >= 0);
        var bump = rig.GetComponent<ThirdPersonCameraBump>()!;
        // Assert.Single fails on none as well as on several, then returns the one entry, which
        // swaps the third-person mode for its indoor base.
        var entry = Assert.Single(bump.ConfigOverrides);
        Assert.Same(third, entry.Initial);
        Assert.Same(cam.IndoorThirdPersonBaseConfig, entry.Override);
    }

    [Fact]
    public void The_shipped_weather_day_night_and_collision_effects_load()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var set = Content.Load<WeatherSetOptions>("Weather/Sets/Clear");
        // The clear set holds a single option, so its weight of 1 leaves nothing else to draw.
        var option = Assert.Single(set.WeatherOptions);
        Assert.Same(Content.Load<Weather>("Weather/Clear"), option.Weather);
        Assert.Equal(1f, option.Weight);
        var cycle = Content.Load<DayNightCycleConfig>(DayNightCycleConfig.ConfigPath);
        // The curve is compared to three decimals, since evaluating it may not give exact whole
        // numbers: 1 at 2 and 0 at 12.
        Assert.Equal(1f, cycle.NightValue.Evaluate(2f), 3);
        Assert.Equal(0f, cycle.NightValue.Evaluate(12f), 3);
        var fx = Content.Load<CollisionLayersConfig>(CollisionLayersConfig.ConfigPath);
        Assert.Equal(ParticleFXType.MetalImpact, fx.For((int)Layers.Metal));
        Assert.Equal(ParticleFXType.WoodImpactBullet, fx.For((int)Layers.Wood));
        // The AI layer gives None, so a caller must expect layers without an effect.
        Assert.Equal(ParticleFXType.None, fx.For((int)Layers.AI));
    }
}
