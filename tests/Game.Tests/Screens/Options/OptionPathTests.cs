/*
 * Checks the dotted paths that tie an option control to a field of the player's Settings. The
 * Paths table drives the main test, which reads a default, writes another value and takes it
 * through ProfileSaveFormat. The other tests cover conversion to the field's type by
 * OptionPath.TryConvert and what happens to paths that lead to no option.
 */
using Engine;
using Game.Data;
using Game.Screens;

namespace Game.Tests.Screens.Options;

/// <summary>The option paths into the player's options: their defaults, a round trip through the save, the conversions, bad paths.</summary>
[Collection(RuntimeCollection.Name)]
public class OptionPathTests
{
    /// <summary>Every bindable path, the default a fresh record gives, and another value of the same type.</summary>
    public static TheoryData<string, object, object> Paths => new()
    {
        { "Controls.ExtraSensivity", false, true },
        { "Controls.LookSensivityX", 5f, 7.5f },
        { "Controls.ScopeSensivityX", 5f, 2.25f },
        { "Gameplay.HeadBob", true, false },
        { "Gameplay.AutoLoot", false, true },
        { "Gameplay.CrosshairDamageFeedback", true, false },
        { "Gameplay.CombatText", true, false },
        { "Gameplay.EnemyHealthBars", false, true },
        { "Gameplay.FriendHealthBars", false, true },
        { "Gameplay.TargetHealthBar", true, false },
        { "Gameplay.HideBackpack", true, false },
        { "Gameplay.CrosshairColor", 0, 3 },
        { "Gameplay.ShowTutorials", true, false },
        { "Audio.Master", 1f, 0.5f },
        { "Audio.FX", 1f, 0.25f },
        { "Audio.UI", 1f, 0f },
        { "Audio.Ambient", 1f, 0.75f },
        { "Audio.Music", 1f, 0.1f },
        { "Video.BestResolution", false, true },
        { "Video.Resolution", 10, 7 },
        { "Video.FPS_Limit", false, true },
        { "Video.Shadow_Quality", 0, 2 },
        { "Video.Texture_Quality", 0, 1 },
        { "Video.Anisotropic_Filtering", false, true },
        { "Video.AntiAliasing", false, true },
        { "Video.BulletTracers", true, false },
        { "Video.FX_Quality", 0, 2 },
        { "Video.Brightness", 0f, -0.5f },
        { "Video.Enable_Shadows", true, false },
        { "Video.Shadow_Distance", 50, 120 },
        { "Video.Soft_Shadows", true, false },
        { "Video.WindowSize", 0, 3 },
        { "Video.WindowMode", 0, 1 },
    };

    /// <summary>
    /// The comparison includes order, so a path added to OptionPath.SettingsPaths needs a row at
    /// the same position in this table. This is what keeps a new option from going untested.
    /// </summary>
    [Fact]
    public void The_table_holds_every_bindable_path_once()
    {
        var table = Paths.Select(row => (string)row[0]).ToList();
        Assert.Equal(OptionPath.SettingsPaths, table);
        Assert.Equal(table.Count, table.Distinct().Count());
    }

    /// <summary>
    /// Values are compared as boxed objects, so the type has to match along with the number: a
    /// whole number option must read as 10 and not as 10f.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_path_reads_its_default_and_a_value_written_to_it_survives_the_save(string path, object fresh, object other)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var binding = new ProfileOptionBinding();
        var profile = new LocalPlayerProfile<CharacterProfile>();
        Assert.Equal(fresh, binding.GetObjectProperty(profile.Settings, path));

        // The written value differs from the default in each row. An option the save format
        // dropped would come back as its default and fail below.
        Assert.True(ProfileOptionBinding.SetObjectProperty(profile.Settings, path, other));
        var back = ProfileSaveFormat.Read(ProfileSaveFormat.Write(profile));
        // Read from the restored profile and not from the one written to, which would hold the
        // value even if saving lost it.
        Assert.Equal(other, OptionPath.Find(typeof(Settings), path)!.Get(back.Settings));
    }

    /// <summary>
    /// Sources may be float, double, int or bool. 6.5000005f lies just above the half and so goes
    /// up to 7, where exactly 6.5 would go to 6. Not-a-number becomes 0 or false, and any other
    /// nonzero number counts as true.
    /// </summary>
    public static TheoryData<object, Type, object> Conversions => new()
    {
        { 2.5f, typeof(int), 2 },          // halves to even
        { 3.5f, typeof(int), 4 },
        { -2.5f, typeof(int), -2 },
        { 1.49f, typeof(int), 1 },
        { 6.5000005f, typeof(int), 7 },
        { float.NaN, typeof(int), 0 },
        { 1e12f, typeof(int), int.MaxValue },   // held in range, never an overflow
        { -1e12, typeof(int), int.MinValue },
        { true, typeof(int), 1 },
        { false, typeof(float), 0f },
        { 3, typeof(float), 3f },
        { 0.2f, typeof(bool), true },
        { 0, typeof(bool), false },
        { float.NaN, typeof(bool), false },
        { 7, typeof(int), 7 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_convert_to_the_fields_type(object value, Type type, object expected)
    {
        Assert.True(OptionPath.TryConvert(value, type, out var converted));
        Assert.Equal(expected, converted);
    }

    /// <summary>
    /// 8.5 goes down to 8 and 9.5 up to 10, the even neighbour both times. The same rule holds when
    /// a value arrives through a path as when it is converted directly.
    /// </summary>
    [Fact]
    public void A_float_written_to_a_whole_number_option_rounds_half_to_even()
    {
        var settings = new Settings();
        Assert.True(ProfileOptionBinding.SetObjectProperty(settings, "Video.Resolution", 8.5f));
        Assert.Equal(8, settings.Video.Resolution);
        Assert.True(ProfileOptionBinding.SetObjectProperty(settings, "Video.Resolution", 9.5f));
        Assert.Equal(10, settings.Video.Resolution);
        // A text can't be converted, so the write reports false and the earlier 10 stays.
        Assert.False(ProfileOptionBinding.SetObjectProperty(settings, "Video.Resolution", "nine"));
        Assert.Equal(10, settings.Video.Resolution);
    }

    /// <summary>
    /// The rows cover an unknown field, an unknown group, a group alone, an empty path and an empty
    /// middle part. Neither reading nor writing may throw.
    /// </summary>
    [Theory]
    [InlineData("Video.NoSuchOption")]
    [InlineData("NoSuchGroup.Master")]
    [InlineData("Video")]
    [InlineData("")]
    [InlineData("Audio..Master")]
    public void A_path_that_names_no_field_is_logged_once_and_skipped(string path)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var settings = new Settings();
        var binding = new ProfileOptionBinding();
        // This path does resolve to a field, so it differs from the others: only the refused write
        // is checked, and the warning is left out.
        if (path == "Video")
        {
            // a group is a field, but not an option a control can hold
            Assert.False(ProfileOptionBinding.SetObjectProperty(settings, path, 1));
            return;
        }
        Assert.Null(binding.GetObjectProperty(settings, path));
        Assert.False(ProfileOptionBinding.SetObjectProperty(settings, path, 1f));
        // The second read repeats the failure on purpose: two reads and one write of the same bad
        // path may leave only one warning, so a control that is polled can't flood the log.
        Assert.Null(binding.GetObjectProperty(settings, path));
        Assert.Single(rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains($"Option path '{path}'"));
        Assert.Equal(new Settings().Audio.Master, settings.Audio.Master);
    }
}
