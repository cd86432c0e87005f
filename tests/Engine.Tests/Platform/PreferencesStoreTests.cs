/*
 * Checks a typed key-value store kept in a JSON file, where each entry records its kind (int,
 * float or string) beside its value. Round-trip tests set values in one store, call Save, then
 * open a second store on the same path, so that what they read came from disk and not from memory.
 * Other tests cover when the file is written at all, the order of its keys, and how a file that
 * cannot be parsed or read is reported without losing its contents. A test that plants a file does
 * so before creating the store, whose LoadError then tells how the load went.
 */
using System.Globalization;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();
    private string PrefsPath => _scratch.Path("prefs.json");

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Values that are easily lost in text: -0 equals 0 as a number, Epsilon is the smallest
    /// subnormal, 1.17549435E-38 is the smallest normal float, 16777217 (2^24 + 1) has no exact
    /// float and rounds to 16777216, and JSON has no number for the infinities or NaN.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1f / 3f, -0f, 0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        1.17549435E-38f, 16777217f, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_survive_a_reload_bit_for_bit_under_any_culture(float value)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal culture catches any culture-sensitive formatting or parsing.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var store = new PreferencesStore(PrefsPath);
            store.SetFloat("f", value);
            store.Save();

            var reloaded = new PreferencesStore(PrefsPath);

            Assert.Null(reloaded.LoadError);
            // Comparing bits is stricter than comparing floats: it tells -0 from 0 and checks the
            // exact NaN. The default 42 is not among the inputs, so a missing entry would show up.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reloaded.GetFloat("f", 42f)));
        }
        finally
        {
            // Restored even when an assertion fails, or the German culture could carry over to
            // later code on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Ints_and_strings_survive_a_reload_and_keys_are_case_sensitive()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("Name", "Wren \"the\" Ærø\n仮面");
        // Differs from the key above only in case, so both must survive as separate entries. An
        // empty string is a stored value, not an absent one, so the default "d" must not come back
        // for it.
        store.SetString("name", "");
        store.SetString("looks.like.int", "3");
        store.Save();

        var reloaded = new PreferencesStore(PrefsPath);

        Assert.Equal(int.MinValue, reloaded.GetInt("min", 5));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max", 5));
        Assert.Equal("Wren \"the\" Ærø\n仮面", reloaded.GetString("Name", "d"));
        Assert.Equal("", reloaded.GetString("name", "d"));
        Assert.Equal("3", reloaded.GetString("looks.like.int"));
        Assert.False(reloaded.HasKey("NAME"));
    }

    [Fact]
    public void Reading_a_key_as_another_kind_gives_the_default_before_and_after_reload()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("i", 3);
        store.SetFloat("f", 3f);
        store.SetString("s", "3");
        store.Save();

        // The first store answers from memory and the second from the file, so the kind must be
        // kept in both. The float 3 is the telling case: written as a bare 3 without its kind, it
        // could come back as an int.
        foreach (PreferencesStore s in new[] { store, new PreferencesStore(PrefsPath) })
        {
            Assert.Equal(-1f, s.GetFloat("i", -1f));
            Assert.Equal("d", s.GetString("i", "d"));
            Assert.Equal(-1, s.GetInt("f", -1));
            Assert.Equal("d", s.GetString("f", "d"));
            Assert.Equal(-1, s.GetInt("s", -1));
            Assert.Equal(-1f, s.GetFloat("s", -1f));
            Assert.Equal(-1, s.GetInt("missing", -1));
        }
    }

    [Fact]
    public void Setting_a_key_with_a_new_kind_replaces_the_old_value()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("k", 7);
        store.SetString("k", "seven");
        store.Save();

        var reloaded = new PreferencesStore(PrefsPath);
        // The int under k is replaced, not kept beside the string, so GetInt falls back to 0, its
        // default when none is passed.
        Assert.Equal(0, reloaded.GetInt("k"));
        Assert.Equal("seven", reloaded.GetString("k"));
    }

    [Fact]
    public void Dirty_tracks_real_changes_only()
    {
        var store = new PreferencesStore(PrefsPath);
        Assert.False(store.IsDirty);

        // Deleting from an empty store removes nothing, so there is nothing to save.
        store.DeleteKey("missing");
        store.DeleteAll();
        Assert.False(store.IsDirty);

        store.SetFloat("f", 0f);
        store.SetInt("i", 1);
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        // These equal the saved values, so they must not mark the store as changed.
        store.SetInt("i", 1);
        store.SetFloat("f", 0f);
        Assert.False(store.IsDirty);

        store.SetFloat("f", -0f); // equal as numbers, different bits: still a change
        Assert.True(store.IsDirty);
        store.Save();

        store.DeleteKey("i");
        Assert.True(store.IsDirty);
        Assert.False(store.HasKey("i"));
        store.Save();

        // f is still stored, so this DeleteAll has something to remove, unlike the one on the
        // empty store above.
        store.DeleteAll();
        Assert.True(store.IsDirty);
        Assert.False(store.HasKey("f"));
    }

    [Fact]
    public void Save_without_changes_writes_nothing()
    {
        var empty = new PreferencesStore(PrefsPath);
        empty.Save();
        Assert.False(File.Exists(PrefsPath));

        var store = new PreferencesStore(PrefsPath);
        store.SetInt("i", 1);
        store.Save();
        File.WriteAllText(PrefsPath, "{}"); // stand-in for an edit made while the game runs

        store.Save();
        // The first store still holds i but has no unsaved change; had it written, i would be back
        // in the file. This new store has only loaded, which is no reason to write either.
        new PreferencesStore(PrefsPath).Save();

        Assert.Equal("{}", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void File_is_stable_regardless_of_insertion_order()
    {
        // Chosen so that sort rules disagree. Ordinal order is A10, A9, B, _, a, b, ä, while a
        // sort by language or by number would mix the cases or put A9 before A10.
        string[] keys = ["b", "B", "a", "_", "ä", "A10", "A9"];
        var forward = new PreferencesStore(_scratch.Path("forward.json"));
        var backward = new PreferencesStore(_scratch.Path("backward.json"));
        foreach (string k in keys)
            forward.SetString(k, k);
        foreach (string k in keys.Reverse())
            backward.SetString(k, k);

        forward.Save();
        backward.Save();

        string text = File.ReadAllText(_scratch.Path("forward.json"));
        Assert.Equal(text, File.ReadAllText(_scratch.Path("backward.json")));
        // Takes the keys in ordinal order and finds where each one stands in the file. The quotes
        // and colon tie the match to the key, since the value holds the same text; they also
        // require ä to be written literally, with no space before the colon. Positions that
        // already ascend prove the order.
        int[] positions = keys.Order(StringComparer.Ordinal).Select(k => text.IndexOf($"\"{k}\":", StringComparison.Ordinal)).ToArray();
        Assert.All(positions, p => Assert.True(p >= 0));
        Assert.Equal(positions.Order(), positions);
    }

    [Fact]
    public void Hand_written_file_in_the_documented_layout_loads()
    {
        // The layout accepts value before kind, an exponent in a number, and infinity as a quoted
        // string.
        File.WriteAllText(PrefsPath, """
            {
              "audio.volume": { "kind": "float", "value": 8E-1 },
              "gamma":        { "value": "Infinity", "kind": "float" },
              "video.width":  { "kind": "int", "value": 1920 },
              "player.name":  { "kind": "string", "value": "Wren" }
            }
            """);

        var store = new PreferencesStore(PrefsPath);

        Assert.Null(store.LoadError);
        Assert.False(store.IsDirty);
        Assert.Equal(0.8f, store.GetFloat("audio.volume"));
        Assert.Equal(float.PositiveInfinity, store.GetFloat("gamma"));
        Assert.Equal(1920, store.GetInt("video.width"));
        Assert.Equal("Wren", store.GetString("player.name"));
    }

    /// <summary>
    /// In order: an empty file, cut-off JSON, an array as root, a bare number as entry, a missing
    /// value, a fraction for an int, one more than int.MaxValue (2147483647), a quoted int, a float
    /// string that is no number, a number for a string, an unknown kind, and a repeated key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"a\": ")]
    [InlineData("[]")]
    [InlineData("{ \"a\": 3 }")]
    [InlineData("{ \"a\": { \"kind\": \"int\" } }")]
    [InlineData("{ \"a\": { \"kind\": \"int\", \"value\": 1.5 } }")]
    [InlineData("{ \"a\": { \"kind\": \"int\", \"value\": 2147483648 } }")]
    [InlineData("{ \"a\": { \"kind\": \"int\", \"value\": \"3\" } }")]
    [InlineData("{ \"a\": { \"kind\": \"float\", \"value\": \"fast\" } }")]
    [InlineData("{ \"a\": { \"kind\": \"string\", \"value\": 3 } }")]
    [InlineData("{ \"a\": { \"kind\": \"long\", \"value\": 3 } }")]
    [InlineData("{ \"a\": { \"kind\": \"int\", \"value\": 1 }, \"a\": { \"kind\": \"int\", \"value\": 2 } }")]
    public void Unparseable_file_is_moved_aside_and_never_overwritten(string contents)
    {
        File.WriteAllText(PrefsPath, contents);
        // The .corrupt name is already taken, yet the move must succeed; CorruptFilePath tells
        // where the file went.
        File.WriteAllText(PrefsPath + ".corrupt", "an older casualty");

        var store = new PreferencesStore(PrefsPath);

        Assert.NotNull(store.LoadError);
        Assert.Contains(PrefsPath, store.LoadError);
        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(contents, File.ReadAllText(store.CorruptFilePath));

        // After the move the store is empty but usable, and saving creates a new file at the old
        // path without touching the one set aside.
        store.SetInt("fresh", 1);
        store.Save();

        Assert.Equal(contents, File.ReadAllText(store.CorruptFilePath));
        Assert.Equal(1, new PreferencesStore(PrefsPath).GetInt("fresh"));
    }

    [Fact]
    public void File_that_cannot_be_read_is_reported_and_kept()
    {
        Directory.CreateDirectory(PrefsPath); // exists, but cannot be read as a file

        var store = new PreferencesStore(PrefsPath);
        store.SetInt("i", 1);

        Assert.NotNull(store.LoadError);
        // Content that fails to parse is moved away, but an unreadable path stays where it is. It
        // therefore still blocks the save, which must say so by throwing.
        Assert.Throws<IOException>(store.Save);
        Assert.True(Directory.Exists(PrefsPath));
        Assert.False(File.Exists(store.CorruptFilePath));
    }
}
