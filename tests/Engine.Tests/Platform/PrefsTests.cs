/*
 * Tests the static Prefs and Device members through headless runtimes that keep their data in a
 * scratch folder. A second runtime on the same folder plays the part of a program restart. The
 * first one has to be disposed before that, because its shutdown writes the preferences file that
 * the next one loads. The class belongs to the runtime collection, so its tests do not run at the
 * same time as others there that create runtimes.
 */
using System.Globalization;
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection(RuntimeCollection.Name)]
public sealed class PrefsTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// xUnit builds a new instance for each test, so the runtimes within one test share a folder
    /// and those of different tests do not.
    /// </summary>
    private EngineRuntime Start(ulong seed = 1234) => EngineRuntime.CreateHeadless(TestOptions.Default.With(o =>
    {
        o.DataDir = _scratch.Root;
        o.Seed = seed;
    }));

    private string PrefsFile => _scratch.Path("prefs.json");

    [Fact]
    public void Preferences_and_the_device_id_survive_a_new_runtime_on_the_same_data_folder()
    {
        string id;
        using (var rt = Start())
        {
            id = Device.UniqueId;
            Assert.True(Ids.IsValid(id));
            // Read twice because the id must stay the same within a run, not be drawn anew on each
            // call.
            Assert.Equal(id, Device.UniqueId);
            Prefs.SetInt("video.width", 1920);
            Prefs.SetFloat("audio.volume", 0.8f);
            Prefs.SetString("player.name", "Wren");
            Prefs.SetInt("gone", 1);
            Prefs.DeleteKey("gone");
            // no Save(): shutting the runtime down writes the file
        }
        // Another seed would draw another id: only the kept one can match.
        using (var rt = Start(seed: 99))
        {
            Assert.Equal(id, Device.UniqueId);
            Assert.Equal(1920, Prefs.GetInt("video.width"));
            Assert.Equal(0.8f, Prefs.GetFloat("audio.volume"));
            Assert.Equal("Wren", Prefs.GetString("player.name"));
            Assert.False(Prefs.HasKey("gone"));
            // Again there is no Save(), so the third runtime sees the deletion only because
            // shutdown writes it.
            Prefs.DeleteAll();
        }
        using (var rt = Start())
        {
            Assert.False(Prefs.HasKey("video.width"));
            Assert.False(Prefs.HasKey(Device.UniqueIdKey)); // deleting everything forgets the device too
        }
    }

    [Fact]
    public void An_interrupted_save_leaves_the_old_preferences_intact()
    {
        using (var rt = Start())
        {
            Prefs.SetString("player.name", "Wren");
            Prefs.Save();
        }
        using (var rt = Start())
        {
            Prefs.SetString("player.name", "Ash");
            // The hook fires once the new text is in a temporary file but before it replaces
            // prefs.json. It is static, hence the finally: left in place, it would also hit the
            // write made when the runtime shuts down.
            SafeFile.FaultAfterTempWrite = _ => throw new IOException("power cut");
            try
            {
                Assert.Throws<IOException>(() => Prefs.Save());
            }
            finally
            {
                SafeFile.FaultAfterTempWrite = null;
            }
            // Read through a separate store because Prefs was already set to Ash in memory; only
            // the file can show that Wren survived.
            Assert.Equal("Wren", new PreferencesStore(PrefsFile).GetString("player.name"));
            Assert.Equal(new[] { "prefs.json" }, _scratch.Files());
        }
    }

    [Fact]
    public void A_corrupt_preferences_file_is_moved_aside_with_a_warning()
    {
        File.WriteAllText(PrefsFile, "{ not json");
        using var rt = Start();
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("could not be parsed"));
        Assert.True(File.Exists(PrefsFile + ".corrupt"));
        Assert.False(Prefs.HasKey("anything"));
    }

    /// <summary>
    /// The region is dropped, so de-DE gives German without a country. The empty name is the
    /// invariant culture, which belongs to no language and gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("fr", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("", "Unknown")]
    public void The_system_language_is_the_neutral_language_in_english(string culture, string expected)
        => Assert.Equal(expected, Device.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Device_text_is_filled_and_graphics_name_resets_with_the_runtime()
    {
        using (var rt = Start())
        {
            Assert.Equal("Headless", Device.GraphicsDeviceName);
            // Static state: without a reset, this name would still be there in the second runtime
            // below.
            Device.GraphicsDeviceName = "Test GPU";
            Assert.True(Device.ProcessorCount >= 1);
            Assert.True(Device.SystemMemoryMB > 0);
            Assert.False(string.IsNullOrWhiteSpace(Device.OperatingSystem));
            Assert.False(string.IsNullOrWhiteSpace(Device.ProcessorType));
            Assert.False(string.IsNullOrWhiteSpace(Device.Model));
        }
        using (var rt = Start()) Assert.Equal("Headless", Device.GraphicsDeviceName);
    }
}
