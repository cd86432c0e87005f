/*
 * Checks that scene objects switch on and off with the player's options. A profile is handed to
 * SettingsManager.ApplySettings, which calls every registered dependency; a dependency registers
 * when it starts and stays registered while its object is off, since otherwise nothing could
 * switch it on again. One that starts after options were applied takes the current ones at once.
 * The conditions covered are an effects-quality range, a boolean option named by a path, and a
 * watched object combined with a quality range.
 */
using Engine;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Level;

namespace Game.Tests.Presentation.Options;

[Collection(RuntimeCollection.Name)]
public class SettingDependencyTests
{
    private static LocalPlayerProfile<CharacterProfile> Profile(int fx = 0, bool tutorials = true)
    {
        var p = new LocalPlayerProfile<CharacterProfile>();
        p.Settings.Video.FX_Quality = fx;
        p.Settings.Gameplay.ShowTutorials = tutorials;
        return p;
    }

    /// <summary>
    /// Both ends of the range belong to it: for 1 to 2, qualities 1 and 2 show the object while 0
    /// and 3 hide it. Equal ends select a single level.
    /// </summary>
    public static TheoryData<int, int, int, bool> QualityCases => new()
    {
        // range, effects quality -> shown
        { 1, 2, 0, false }, { 1, 2, 1, true }, { 1, 2, 2, true }, { 1, 2, 3, false },
        { 0, 0, 0, true }, { 0, 0, 1, false }, { 2, 2, 1, false }, { 2, 2, 2, true },
    };

    [Theory]
    [MemberData(nameof(QualityCases))]
    public void A_quality_dependency_shows_its_object_inside_its_range(int min, int max, int fx, bool shown)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Grass");
        var d = go.AddComponent<QualityDependency>();
        d.QualityLevels = new IntRange(min, max);
        // The component is called directly, with no manager and no frame stepped, so only the
        // range rule is under test.
        d.OnApplySettings(Profile(fx));
        Assert.Equal(shown, go.activeSelf);
    }

    [Fact]
    public void A_dependency_made_before_any_profile_waits_then_follows_every_application()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var manager = SettingsManager.Ensure();
        var go = new GameObject("Sparks");
        go.AddComponent<QualityDependency>().QualityLevels = new IntRange(1, 2);
        // The frames let the component start and register. Without a profile it must leave the
        // object as it was.
        rt.StepFrames(2, 1f / 60f);
        Assert.True(go.activeSelf); // nothing applied yet
        var profile = Profile(fx: 0);
        // Quality 0 lies outside 1 to 2, so the object goes off. From here on only the manager's
        // call can bring it back.
        manager.ApplySettings(profile);
        Assert.False(go.activeSelf);
        profile.Settings.Video.FX_Quality = 2;
        manager.ApplySettings(profile);   // still registered while off
        Assert.True(go.activeSelf);
        // Going off and on again must neither drop the registration nor add a second one.
        Assert.Single(manager.Dependencies);
    }

    [Fact]
    public void A_dependency_started_after_the_options_were_applied_takes_them_at_once()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The order is reversed here: options are applied before the object exists. Nothing is
        // applied afterwards, so the object can only go off if the component asks for the current
        // options when it starts.
        SettingsManager.Ensure().ApplySettings(Profile(fx: 0));
        var go = new GameObject("Lamp");
        go.AddComponent<QualityDependency>().QualityLevels = new IntRange(2, 2);
        rt.StepFrames(1, 1f / 60f);
        Assert.False(go.activeSelf);
    }

    public static TheoryData<ConditionalAction, bool, bool> ToggleCases => new()
    {
        // action, the option -> shown
        { ConditionalAction.Enable, true, true },
        { ConditionalAction.Enable, false, false },
        { ConditionalAction.Disable, true, false },
        { ConditionalAction.Disable, false, true },
    };

    [Theory]
    [MemberData(nameof(ToggleCases))]
    public void A_toggle_dependency_follows_its_boolean_option(ConditionalAction action, bool option, bool shown)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var manager = SettingsManager.Ensure();
        var go = new GameObject("Hint");
        var d = go.AddComponent<ToggleGameDependency>();
        d.ToggleName = "Gameplay.ShowTutorials";
        d.Action = action;
        rt.StepFrames(1, 1f / 60f);
        var profile = Profile(tutorials: option);
        manager.ApplySettings(profile);
        Assert.Equal(shown, go.activeSelf);
        // The same profile object is changed and applied again. With Enable and an option that
        // began true, the object goes from shown to hidden; Disable gives the opposite.
        profile.Settings.Gameplay.ShowTutorials = !option;   // the option changed on the options screen and applied
        manager.ApplySettings(profile);
        Assert.Equal(!shown, go.activeSelf);
    }

    /// <summary>
    /// The paths fail in different ways: one names no field, one names a field that is a number,
    /// and one is empty.
    /// </summary>
    [Theory]
    [InlineData("Gameplay.NoSuchOption")]
    [InlineData("Video.FX_Quality")]
    [InlineData("")]
    public void A_bad_toggle_path_is_logged_once_and_leaves_the_object_alone(string path)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var manager = SettingsManager.Ensure();
        var go = new GameObject("Hint");
        go.AddComponent<ToggleGameDependency>().ToggleName = path;
        rt.StepFrames(1, 1f / 60f);
        // Options are applied twice because a bad path would otherwise be reported on each
        // application. Exactly one line may appear, and it names the object and the path.
        manager.ApplySettings(Profile());
        manager.ApplySettings(Profile());
        Assert.True(go.activeSelf);
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Text.Contains("[ToggleGameDependency] Hint: '" + path + "' is not a boolean option")));
    }

    [Fact]
    public void Every_boolean_option_can_be_addressed_by_its_group_and_field()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var d = new GameObject("Probe").AddComponent<ToggleGameDependency>();
        var settings = new Game.Data.Settings();
        // The paths come from the options screen's own list, so renaming a settings field without
        // its path makes the lookup return null and fails here.
        foreach (var path in Game.Screens.OptionPath.SettingsPaths)
        {
            var value = d.GetObjectProperty(settings, path);
            Assert.NotNull(value);
        }
        Assert.Equal(true, d.GetObjectProperty(settings, "Video.Enable_Shadows"));
    }

    [Fact]
    public void A_quality_conditional_follows_the_watched_object_only_inside_the_quality_range()
    {
        using var f = new HubFixture();
        var manager = SettingsManager.Ensure();
        var profile = Profile(fx: 1);
        manager.ApplySettings(profile);
        var watched = new GameObject("Campfire");
        var go = new GameObject("Embers");
        var c = go.AddComponent<QualityGameObjectConditional>();
        c.GameObject = watched;
        c.Action = ConditionalAction.Enable;
        c.QualityLevels = new IntRange(1, 2);
        // The quality is 1, inside 1 to 2, and the watched object is on, so both conditions hold.
        // The steps below break one at a time.
        f.Step();
        Assert.True(go.activeSelf);
        watched.SetActive(false);
        f.Step();
        Assert.False(go.activeSelf);
        watched.SetActive(true);
        f.Step();
        Assert.True(go.activeSelf);   // brought back while its own object was off
        // The watched object is still on, so it is the quality leaving the range that switches
        // this one off.
        profile.Settings.Video.FX_Quality = 0;
        manager.ApplySettings(profile);
        f.Step();
        Assert.False(go.activeSelf);

        // The quality is still 0 here, yet true gives true. GetConditionalState answers for the
        // action alone, and the range is applied separately.
        Assert.True(c.GetConditionalState(true));
        Assert.False(c.GetConditionalState(false));
    }
}
