using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class ScopeInputTests
{
    [Fact]
    public void A_scope_drag_is_recorded_on_the_weapon_and_the_thermal_toggle_flips_only_a_thermal_scope_with_its_sounds()
    {
        using var f = new CharacterFixture();
        Game.Combat.WeaponControl w = null!;
        var c = f.Spawn(Npc(), parts: body => w = AddWeapon(body, Weapon("Rifle"), type: WeaponType.Twohand));
        f.Step(2);
        c.Weapon = w;

        c.UpdateScope(new Vector2(3, -2));
        Assert.Equal(new Vector3(3, -2, 0), w.ScopeDelta);
        Assert.Equal(Time.time + 1f, c.Timings.scopeMoveTime, 4);

        var played = new List<AudioClip>();
        Action<AudioClip> record = played.Add;
        ParticleFXSystemExtensions.Played += record;
        try
        {
            c.ToggleScopeMode();                                                // no thermal scope: nothing
            Assert.False(w.ThermalVision);
            w.Config.ScopeThermalVision = true;
            c.ToggleScopeMode();
            Assert.True(w.ThermalVision);
            c.ToggleScopeMode();
            Assert.False(w.ThermalVision);
            var on = ParticleFXSystemExtensions.Sound(static s => s.ThermalModeOn);
            var off = ParticleFXSystemExtensions.Sound(static s => s.ThermalModeOff);
            var expected = new List<AudioClip>();
            if (on != null) expected.Add(on);
            if (off != null) expected.Add(off);
            Assert.Equal(expected, played);
        }
        finally { ParticleFXSystemExtensions.Played -= record; }
    }

    // The player, armed, with the main camera at the given field of view, on a screen of the given height.
    private static (CharacterFixture F, CharacterControl C, Game.Combat.WeaponControl W) ScopePlayer(float fov, int screenHeight)
    {
        var f = new CharacterFixture();
        var cam = new GameObject("Main camera").AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.gameObject.tag = "MainCamera";
        Game.Combat.WeaponControl w = null!;
        var c = f.Spawn(Player, team: 0, parts: body => w = AddWeapon(body, Weapon("Rifle"), type: WeaponType.Twohand));
        f.Level!.GameStatus = Game.Shell.GameStatus.Playing;
        Assert.True(f.Rt.StepUntil(() => c.Fields.AfterStartCompleted, 120, Frame));
        c.Weapon = w;
        f.Step(2);
        Assert.True(c.Flags.CanLookRotate);
        f.Rt.ScreenHeight = screenHeight;
        return (f, c, w);
    }

    // Runs the look step once with the drag, then lets the smoothing settle, with no further drag.
    private static float SettledTurn(CharacterFixture f, CharacterControl c, Vector3 drag)
    {
        c.Fields.lookRotation = Vector3.zero;
        c.Fields.LookRotationSmoothDumping = Vector3.zero;
        c.Fields.lookDelta = drag;
        c.UpdateScope();
        Assert.Equal(Vector3.zero, c.Fields.lookDelta);                  // the drag is consumed
        float goal = c.LookRotationGoal.y;
        for (int i = 0; i < 60; i++) { c.Fields.lookDelta = Vector3.zero; c.UpdateScope(); }
        Assert.Equal(goal, c.Fields.lookRotation.y, 2);                 // the rotation has caught up with its goal
        return c.Fields.lookRotation.y;
    }

    public static TheoryData<float, int, float> LookScales => new()
    {
        // camera field of view, screen height, expected degrees per pixel: 0.06 x 5 x (1080 / height) x (fov / 45)
        { 45f, 1080, 0.3f },
        { 45f, 540, 0.6f },
        { 90f, 1080, 0.6f },
        { 60f, 720, 0.6f },
    };

    [Theory]
    [MemberData(nameof(LookScales))]
    public void The_look_drag_turns_the_look_rotation_by_the_screen_height_and_the_field_of_view(float fov, int height, float perPixel)
    {
        var (f, c, _) = ScopePlayer(fov, height);
        using (f)
        {
            Assert.Equal(perPixel, c.LookDegreesPerPixel(), 4);
            // a drag of 10 pixels (the look drag's y is start - finger, so -10 is to the right) turns that many
            // times the gain, either way, once the smoothing has caught up
            Assert.Equal(10f * perPixel, SettledTurn(f, c, new Vector3(0f, -10f, 0f)), 2);
            Assert.Equal(-10f * perPixel, SettledTurn(f, c, new Vector3(0f, 10f, 0f)), 2);
            Assert.Equal(0f, c.Fields.lookRotation.z);
        }
    }

    [Fact]
    public void A_minimised_window_makes_no_look_step_and_a_swipe_past_half_a_turn_keeps_its_direction()
    {
        var (f, c, _) = ScopePlayer(45f, 1080);
        using (f)
        {
            f.Rt.ScreenHeight = 0;
            Assert.Equal(0f, SettledTurn(f, c, new Vector3(5f, -10f, 0f)));
            Assert.True(float.IsFinite(c.Fields.lookRotation.x));

            f.Rt.ScreenHeight = 1080;
            // 1000 pixels x 0.3 = 300 degrees: clamped to +180, never wrapped to -60
            Assert.Equal(180f, SettledTurn(f, c, new Vector3(0f, -1000f, 0f)), 2);
            Assert.Equal(180f, CharacterControl.LookStep(300f));
            Assert.Equal(-180f, CharacterControl.LookStep(-540f));
            Assert.Equal(0f, CharacterControl.LookStep(float.NaN));
        }
    }

    [Fact]
    public void Scoped_the_drag_turns_the_scope_rotation_within_the_pitch_limit_and_the_look_rotation_rests()
    {
        var (f, c, w) = ScopePlayer(45f, 1080);
        using (f)
        {
            w.Config.HasScope = true;
            w.isScopeActive = true;
            w.Config.AimYMaxAngle = 2f;
            c.Fields.lookRotation = new Vector3(3f, 40f, 0f);
            c.Fields.lookDelta = new Vector3(1f, 1f, 0f);
            c.UpdateScope(new Vector2(4f, 1000f));
            c.UpdateScope();
            Assert.Equal(Vector3.zero, c.Fields.lookRotation);
            Assert.Equal(Vector3.zero, c.Fields.lookDelta);
            Assert.Equal(Vector3.zero, w.ScopeDelta);
            Assert.Equal(new Vector3(4f, 1000f, 0f), w.LastScopeDelta);
            Assert.True(w.ScopeRotation.x > 0f);
            Assert.Equal(2f, w.ScopeRotation.y, 4);                          // a huge vertical drag stops at the limit

            w.isScopeActive = false;                                          // unscoped: the scope rotation is dropped
            c.UpdateScope();
            Assert.Equal(Vector3.zero, w.ScopeRotation);
        }
    }
}
