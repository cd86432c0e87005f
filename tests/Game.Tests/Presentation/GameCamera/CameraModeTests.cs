/*
 * Checks which camera mode is in force and what a change of mode does. Config holds the selected
 * mode, ConfigOverride goes before it, and CurrentConfig works out the answer from these and from
 * the player's weapon, sprint and the game status. Tests of the choice read it straight after
 * setting these, while effects on shader keywords and the field of view need a Step to appear.
 * Keywords and the pointer are static state, and the shared xUnit collection keeps these tests
 * from running in parallel with each other.
 */
using Engine;
using Game.Data;
using Game.Presentation;


namespace Game.Tests.Presentation.GameCamera;

/// <summary>The game camera's modes: choosing, cycling, indoor toggling, keywords and the manual-aim mode.</summary>
[Collection(RuntimeCollection.Name)]
public class CameraModeTests
{
    /// <summary>
    /// Makes a new object at every call, so two modes with the same name are still different ones
    /// to an identity check.
    /// </summary>
    private static CameraConfig M(string name, bool firstPerson = false) => new() { name = name, FirstPerson = firstPerson };

    /// <summary>
    /// An index outside the four modes goes to the nearest end and does not wrap or throw: -3
    /// selects 0 and 99 selects 3.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(99, 3)]
    public void ChangeConfig_holds_the_index_to_the_collection(int index, int selected)
    {
        using var f = new CameraFixture();
        var modes = new[] { M("a"), M("b"), M("c"), M("d") };
        f.Cam.CameraConfigCollection = modes;
        f.Cam.ChangeConfig(index);
        Assert.Same(modes[selected], f.Cam.Config);
    }

    /// <summary>
    /// An empty collection must be harmless to both ways of changing mode. The override is set
    /// first because a successful switch clears it, so finding it still there shows that the switch
    /// stopped before touching anything.
    /// </summary>
    [Fact]
    public void With_no_modes_ChangeConfig_keeps_the_selection_and_the_switch_answers_minus_one()
    {
        using var f = new CameraFixture();
        var kept = f.Cam.Config;
        f.Cam.ConfigOverride = M("override");
        f.Cam.CameraConfigCollection = [];
        f.Cam.ChangeConfig(0);
        Assert.Same(kept, f.Cam.Config);
        Assert.Equal(-1, f.Cam.SwitchManualCameraMode());
        Assert.NotNull(f.Cam.ConfigOverride);   // a refused switch changes nothing
    }

    /// <summary>
    /// Outdoors the next index is the selected one plus one, wrapped by the count: with three modes
    /// 2 goes to 0, and a missing selection, counted as -1, also goes to 0.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int> Switches => new()
    {
        // modes (t third, f first), indoors, with indoor bases (third = 2, first = 3), selected index, next index
        { "ttt", false, false, 2, 0 },
        { "ttt", false, false, -1, 0 },       // the selection is not in the collection
        { "tft", false, false, 1, 2 },
        { "tftf", true, false, 0, 1 },        // indoors, no bases: the first third-person and first first-person modes
        { "tftf", true, false, 1, 0 },
        { "tftf", true, false, 2, 1 },        // from any mode other than the first-person one, to it
        { "ttt", true, false, 1, 2 },         // indoors with third-person modes only: plain cycling
        { "tftf", true, true, 3, 2 },         // indoor bases: from the first-person base to the third-person base
        { "tftf", true, true, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_camera_button_cycles_outdoors_and_toggles_first_and_third_person_indoors(string kinds, bool indoors, bool bases, int selected, int next)
    {
        using var f = new CameraFixture();
        var modes = kinds.Select((k, i) => M($"m{i}", k == 'f')).ToArray();
        f.Cam.CameraConfigCollection = modes;
        // For -1 the selection is a mode outside the collection, so the lookup of the current
        // index fails.
        f.Cam.Config = selected >= 0 ? modes[selected] : M("elsewhere");
        f.Cam.ConfigOverride = M("override");
        // Bases are set for some rows only; when null, the indoor toggle has to search the
        // collection by the first-person flag.
        f.Cam.IndoorThirdPersonBaseConfig = bases ? modes[2] : null;
        f.Cam.IndoorFirstPersonBaseConfig = bases ? modes[3] : null;
        f.Player.Flags.IsInDoor = indoors;
        Assert.Equal(next, f.Cam.SwitchManualCameraMode());
        Assert.Same(modes[next], f.Cam.Config);
        Assert.Null(f.Cam.ConfigOverride);
    }

    /// <summary>
    /// KW_A is only in the old mode, KW_C only in the new, and KW_B is in both, so the order of
    /// undoing and applying shows in KW_B: applied first and undone last, it would end on.
    /// </summary>
    [Fact]
    public void A_mode_change_undoes_the_old_modes_keywords_then_applies_the_new_ones()
    {
        using var f = new CameraFixture();
        var a = f.Mode(c => c.Keywords = [new("KW_A", true), new("KW_B", false)]);
        f.Step();
        Assert.True(ShaderGlobals.IsKeywordEnabled("KW_A"));
        Assert.False(ShaderGlobals.IsKeywordEnabled("KW_B"));
        var b = new CameraConfig { name = "b", Keywords = [new("KW_C", true), new("KW_B", false)] };
        f.Cam.CameraConfigCollection = [a, b];
        // Assigning Config is enough. The next Step notices the difference and records the new
        // mode in lastCameraConfig, which is what a later change will undo.
        f.Cam.Config = b;
        f.Step();
        Assert.False(ShaderGlobals.IsKeywordEnabled("KW_A"));   // true in the old mode, absent from the new: ends off
        Assert.False(ShaderGlobals.IsKeywordEnabled("KW_B"));   // undone to on, then applied off again
        Assert.True(ShaderGlobals.IsKeywordEnabled("KW_C"));
        Assert.Same(b, f.Cam.lastCameraConfig);
    }

    /// <summary>
    /// CurrentConfig is worked out at each read, so no step is needed between the changes. The
    /// manual-aim mode needs both a manually aiming weapon and the Playing status, and each is
    /// missing once here.
    /// </summary>
    [Fact]
    public void The_override_wins_and_a_manually_aiming_player_weapon_takes_the_modes_manual_aim_mode_while_playing()
    {
        Game.Combat.WeaponControl? held = null;
        using var f = new CameraFixture(body => held = CharacterFixtureWeapon(body));
        var aim = new CameraConfig { name = "aim" };
        var mode = f.Mode(c => c.ManualAimConfig = aim);
        var weapon = held!;
        f.Player.Weapon = weapon;
        weapon.IsManualAim = true;
        Assert.Same(mode, f.Cam.CurrentConfig);             // not playing
        f.Level.GameStatus = Game.Shell.GameStatus.Playing;
        Assert.Same(aim, f.Cam.CurrentConfig);
        weapon.IsManualAim = false;
        Assert.Same(mode, f.Cam.CurrentConfig);
        var over = new CameraConfig { name = "over" };
        f.Cam.CurrentConfig = over;                         // the setter writes the override
        Assert.True(f.Cam.IsConfigOverride);
        Assert.Same(over, f.Cam.CurrentConfig);
    }

    /// <summary>
    /// Adds a two-handed rifle to the body while the fixture is still building the player, so the
    /// caller must keep the result and assign it as the player's weapon itself.
    /// </summary>
    private static Game.Combat.WeaponControl CharacterFixtureWeapon(GameObject body)
        => Game.Tests.Characters.CharacterFixture.AddWeapon(body, Game.Tests.Characters.CharacterFixture.Weapon("Rifle"), type: Game.Data.WeaponType.Twohand);

    /// <summary>
    /// The twin sits at index 1 behind a mode of the same name, so a search by name would answer 0.
    /// A fresh mode of that name and null are both absent and give -1.
    /// </summary>
    [Fact]
    public void Config_indices_are_found_by_the_record_itself()
    {
        using var f = new CameraFixture();
        var twin = M("same");
        var modes = new[] { M("same"), twin, M("fp", firstPerson: true) };
        f.Cam.CameraConfigCollection = modes;
        Assert.Equal(1, f.Cam.GetCameraConfigIndex(twin));
        Assert.Equal(-1, f.Cam.GetCameraConfigIndex(M("same")));
        Assert.Equal(-1, f.Cam.GetCameraConfigIndex(null));
        Assert.Equal(2, f.Cam.FindFirstCameraConfigIndex(true));
        Assert.Equal(0, f.Cam.FindFirstCameraConfigIndex(false));
        f.Cam.CameraConfigCollection = [];
        Assert.Equal(-1, f.Cam.FindFirstCameraConfigIndex(false));
    }

    /// <summary>
    /// The pointer is global, so the second half also leaves it visible and unlocked after the
    /// test.
    /// </summary>
    [Fact]
    public void Looking_hides_and_holds_the_pointer_and_stopping_frees_it()
    {
        using var f = new CameraFixture();
        f.Cam.StartLooking();
        Assert.True(f.Cam.looking);
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        f.Cam.StopLooking();
        Assert.True(Cursor.visible);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }
    [Fact]
    public void A_sprint_ends_the_manual_aim_mode_while_it_lasts_and_widens_the_view_by_one_and_a_half_degrees()
    {
        Game.Combat.WeaponControl? held = null;
        using var f = new CameraFixture(body => held = CharacterFixtureWeapon(body));
        // Both modes have a field of view of 45, so the rise to 46.5 during the sprint comes from
        // the sprint itself and not from the change of mode.
        var aim = new CameraConfig { name = "aim", FOV = 45 };
        var mode = f.Mode(c => { c.ManualAimConfig = aim; c.FOV = 45; });
        var p = f.Player;
        p.Weapon = held!;
        held!.IsManualAim = true;
        f.Level.GameStatus = Game.Shell.GameStatus.Playing;
        p.StaticFlags.CanSprint = true;
        p.Flags.Frenzy = true;   // a kind that sprints, in running mode: the player may sprint while moving
        // Input is given again before each step, since a sprint lasts only briefly after a call
        // and needs movement. Without the flag the player still moves, so the phases differ in the
        // sprint alone.
        void Frames(bool sprinting, int n)
        {
            for (int i = 0; i < n; i++)
            {
                p.MoveVector = Vector3.forward;
                if (sprinting) p.Sprint(0.2f);
                f.Step();
            }
        }

        Frames(false, 40);
        Assert.False(p.IsSprinting);
        Assert.Same(aim, f.Cam.CurrentConfig);
        Assert.Equal(45f, f.View.fieldOfView, 1);

        Frames(true, 40);
        // Movement is set once more after the last step, because whether the player sprints
        // depends on it at the time of reading.
        p.MoveVector = Vector3.forward;
        Assert.True(p.IsSprinting, "the player does not sprint");
        Assert.Same(mode, f.Cam.CurrentConfig);
        Assert.Equal(46.5f, f.View.fieldOfView, 1);

        // The weapon was aiming by hand all along, so the aim mode comes back with no new input
        // once the sprint has lapsed.
        Frames(false, 40);                                  // the sprint runs out 0.3 s after the last call
        Assert.False(p.IsSprinting);
        Assert.Same(aim, f.Cam.CurrentConfig);
        Assert.Equal(45f, f.View.fieldOfView, 1);
    }
}
