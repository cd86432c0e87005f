/*
 * Pins down the text that RecordJson writes for saved records and what it makes of text on the way
 * back. SampleRecord and its helpers carry one field for each rule; their initial values differ
 * from the type defaults, so a test can tell a value the constructor set from one the reader set.
 * StampedRecord adds the places where text and record can differ, for the tests in which a
 * callback computes a stamp during Serialize. These tests need no runtime and no content folder.
 */
using System.Text.Json;

namespace Engine.Tests.ContentLoading;

/// <summary>
/// Angry is 3 although it is the second name, so the text shows that the enum's value is written
/// and not its position.
/// </summary>
public enum Mood { Calm = 0, Angry = 3 }

/// <summary>
/// Gives SampleRecord an inherited field, which must come first in the text.
/// </summary>
public class BaseRecord
{
    public int version;
}

/// <summary>
/// The list starts with one entry. A reader that leaves it alone yields "seed", one that replaces
/// it does not, and one that appends shows both.
/// </summary>
public class Pouch
{
    public List<string> items = new() { "seed" };
}

/// <summary>
/// Public instance fields are saved, and so is a private field marked [Saved]. The plain private
/// field, the [NonSerialized] field, the property, the constant and the static stay out of the
/// text.
/// </summary>
public class SampleRecord : BaseRecord
{
    public string Name = "Ann";
    public string? Nick;
    public float Health = 75f;
    public Mood Mood = Mood.Angry;
    public Vector3 position = new(1, 2, 3);
    public Quaternion rotation = Quaternion.identity;
    public List<int> Numbers = new() { 1, 2 };
    public Pouch Pouch = new();
    public Pouch? Missing;
    public Dictionary<string, int> Counts = new();
    [Saved] private int _secret = 5;
    private int _unsaved = 9;
    [NonSerialized] public int Transient = 4;
    public int Property { get; set; } = 8;
    public const int Constant = 1;
    public static int Static = 2;

    public int Secret { get => _secret; set => _secret = value; }
    public int Unsaved => _unsaved;
}

public class RecordJsonTests
{
    /// <summary>
    /// The exact text is the save format, so a changed character here means that saves change.
    /// Nulls are not written as null: Nick becomes an empty text and Missing becomes a new Pouch
    /// with its "seed". A map is written as two parallel lists, _keys and _values.
    /// </summary>
    [Fact]
    public void A_record_writes_its_fields_compactly_base_first_in_declaration_order()
    {
        var json = RecordJson.Serialize(new SampleRecord());
        Assert.Equal(
            "{\"version\":0,\"Name\":\"Ann\",\"Nick\":\"\",\"Health\":75,\"Mood\":3,\"position\":{\"x\":1,\"y\":2,\"z\":3}," +
            "\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"Numbers\":[1,2],\"Pouch\":{\"items\":[\"seed\"]},\"Missing\":{\"items\":[\"seed\"]}," +
            "\"Counts\":{\"_keys\":[],\"_values\":[]},\"_secret\":5}",
            json);
    }

    /// <summary>
    /// Keys are written in sorted order, because a Dictionary's own order depends on its history of
    /// additions and removals.
    /// </summary>
    [Fact]
    public void Equal_maps_write_the_same_text_whatever_order_they_were_filled_and_emptied_in()
    {
        var a = new SampleRecord();
        // The character k[0] converts to an int, so "a" stores 97, "b" 98 and "c" 99, the numbers
        // expected in the text below.
        foreach (var k in new[] { "b", "a", "c" }) a.Counts[k] = k[0];
        var b = new SampleRecord();
        foreach (var k in new[] { "c", "x", "a", "B" }) b.Counts[k] = k[0];
        b.Counts.Remove("x");
        b.Counts.Remove("B");
        b.Counts["b"] = 'b';   // takes a freed slot: this map enumerates c, a, b

        var json = RecordJson.Serialize(a);
        Assert.Equal(json, RecordJson.Serialize(b));
        Assert.Contains("\"Counts\":{\"_keys\":[\"a\",\"b\",\"c\"],\"_values\":[97,98,99]}", json);
    }

    /// <summary>
    /// The records have no equality of their own, so the two are compared by their text, and then
    /// some values are checked one by one.
    /// </summary>
    [Fact]
    public void A_populated_record_round_trips()
    {
        var r = new SampleRecord
        {
            version = 11, Name = "Bo \"the\" Brave", Nick = "ü", Health = 0.1f, Mood = Mood.Calm,
            position = new Vector3(-1.5f, 1e-7f, 3.25f), rotation = Quaternion.Euler(10, 20, 30),
            Numbers = { 7 }, Pouch = new Pouch { items = { "a", "b" } }, Secret = 42,
        };
        r.Counts["x"] = 1;
        r.Counts["y"] = 2;
        var back = RecordJson.Deserialize<SampleRecord>(RecordJson.Serialize(r));
        Assert.Equal(RecordJson.Serialize(r), RecordJson.Serialize(back));
        Assert.Equal(0.1f, back.Health);
        Assert.Equal(42, back.Secret);
        // The initializer "Numbers = { 7 }" adds to the list the constructor made, so the record
        // held 1, 2, 7 before it was written. The reader must return those three and not put the
        // constructor's 1, 2 in front again.
        Assert.Equal(new[] { 1, 2, 7 }, back.Numbers);
        Assert.Equal(2, back.Counts["y"]);
        // The field _unsaved is not in the text, so 9 is simply what the constructor set.
        Assert.Equal(9, back.Unsaved);
    }

    [Fact]
    public void Reading_ignores_unknown_names_keeps_defaults_for_absent_fields_and_nulls_and_replaces_lists()
    {
        var back = RecordJson.Deserialize<SampleRecord>(
            "{\"Unknown\":{\"deep\":[1]},\"Name\":null,\"Numbers\":[5],\"Pouch\":null,\"Nick\":\"n\",\"Counts\":null}");
        Assert.Equal("Ann", back.Name);             // explicit null keeps the constructor's value
        Assert.Equal(new[] { 5 }, back.Numbers);    // replaced, not appended to the constructor's [1, 2]
        Assert.Equal(new[] { "seed" }, back.Pouch.items);
        Assert.NotNull(back.Counts);
        Assert.Equal("n", back.Nick);
        Assert.Equal(75f, back.Health);             // absent: constructor's value
        // Replacing lists holds for nested objects too: the "seed" of the inner Pouch must not
        // survive beside "only".
        var sub = RecordJson.Deserialize<SampleRecord>("{\"Pouch\":{\"items\":[\"only\"]}}");
        Assert.Equal(new[] { "only" }, sub.Pouch.items);
    }

    /// <summary>
    /// Damaged text must raise an error that names the place, instead of giving a half-read record.
    /// The largest float is about 3.4e38, so 1e50 and -1e39 are valid JSON numbers that would
    /// otherwise turn into infinities.
    /// </summary>
    [Theory]
    [InlineData("{\"Counts\":{\"_keys\":[\"a\",\"b\"],\"_values\":[1]}}", "2 keys but 1 values")]
    [InlineData("{\"Counts\":{\"_keys\":[\"a\",\"a\"],\"_values\":[1,2]}}", "appears twice")]
    [InlineData("{\"Health\":\"lots\"}", "$.Health")]
    [InlineData("{\"Numbers\":{}}", "$.Numbers: expected an array")]
    [InlineData("[1]", "a saved record is a JSON object")]
    [InlineData("{\"Health\":1e50}", "$.Health: the number does not fit in a float")]
    [InlineData("{\"position\":{\"x\":0,\"y\":-1e39,\"z\":0}}", "$.position.y: the number does not fit")]
    public void Corrupt_text_is_refused_naming_the_place(string json, string expected)
    {
        var e = Assert.ThrowsAny<JsonException>(() => RecordJson.Deserialize<SampleRecord>(json));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// JSON has no number for NaN or infinity. A field goes back to the value its constructor
    /// gives, here 75, while a vector component becomes 0. The callback receives one message for
    /// each replaced value, beginning with its path.
    /// </summary>
    [Fact]
    public void Non_finite_numbers_are_replaced_and_reported_so_a_save_never_fails()
    {
        var r = new SampleRecord { Health = float.NaN, position = new Vector3(float.PositiveInfinity, 0, 0) };
        var repairs = new List<string>();
        var json = RecordJson.Serialize(r, repairs.Add);
        var back = RecordJson.Deserialize<SampleRecord>(json);
        Assert.Equal(75f, back.Health);              // the field's default
        Assert.Equal(0f, back.position.x);
        Assert.Equal(2, repairs.Count);
        Assert.Contains(repairs, x => x.StartsWith("$.Health"));
        Assert.Contains(repairs, x => x.StartsWith("$.position.x"));
    }

    [Fact]
    public void Fields_are_found_in_any_order_and_by_escaped_names_and_unknown_ones_are_skipped_however_deep()
    {
        var back = RecordJson.Deserialize<SampleRecord>(
            "{\"_secret\":7,\"Extra\":[{\"a\":[1,{\"b\":null}]},\"x\"],\"N\\u0061me\":\"Cy\",\"version\":3,\"Health\":2.5," +
            "\"position\":{\"z\":9,\"q\":{},\"x\":1}}");
        Assert.Equal((7, "Cy", 3, 2.5f), (back.Secret, back.Name, back.version, back.Health));
        // The constructor sets y to 2, so the 0 shows that a vector is built anew from the text
        // and not laid over the old value.
        Assert.Equal(new Vector3(1, 0, 9), back.position);   // an absent component is 0
    }

    /// <summary>
    /// The callback runs during Serialize and must see the repaired values, or a stamp checked
    /// after loading would not match. Afterwards the record holds its NaNs and nulls again.
    /// </summary>
    [Fact]
    public void A_stamp_sees_the_record_as_its_text_reads_back_and_the_record_is_left_as_it_was()
    {
        var r = new StampedRecord
        {
            Nick = null, Health = float.NaN, position = new Vector3(1, float.PositiveInfinity, 3), Missing = null,
            Names = { "a", null }, Weights = { float.NaN, 2 }, Tally = new Tally { Weight = float.NegativeInfinity, Count = 4 },
            Tallies = { new Tally { Weight = float.NaN, Count = 1 } },
        };
        r.Pouches["full"] = new Pouch();
        r.Pouches["gone"] = null;
        string before = r.Digest();
        string? seen = null;
        var repairs = new List<string>();

        var text = RecordJson.Serialize(r, repairs.Add, nameof(StampedRecord.Stamp), () => seen = r.Digest());

        var back = RecordJson.Deserialize<StampedRecord>(text);
        Assert.Equal(seen, back.Stamp);
        // Digest includes Stamp, and the callback ran before the stamp was known, so the field
        // goes back to its initial value before the comparison.
        back.Stamp = "";
        Assert.Equal(back.Digest(), seen);           // what the stamp saw is what the text holds
        Assert.Equal(before, r.Digest());            // and the record is as it was
        Assert.Equal("", r.Stamp);
        // The five are Health, position.y, Weights[0], Tally.Weight and Tallies[0].Weight. Nulls
        // that are written as defaults are not reported.
        Assert.Equal(5, repairs.Count);
        Assert.Contains(repairs, x => x.StartsWith("$.Tallies[0].Weight", StringComparison.Ordinal));
    }

    /// <summary>
    /// Health exists but is a float, and Nothing is no field at all; both are refused as a wrong
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("Health")]
    [InlineData("Nothing")]
    public void Only_a_text_field_of_the_record_can_be_stamped(string field)
    {
        Assert.Throws<ArgumentException>(() => RecordJson.Serialize(new StampedRecord(), null, field, () => "x"));
    }

    /// <summary>
    /// A null in _values becomes a new Pouch, with its "seed", or 0 for an int. The explicit empty
    /// list under "b" is a real value and stays empty.
    /// </summary>
    [Fact]
    public void A_missing_map_value_reads_as_a_fresh_one()
    {
        var back = RecordJson.Deserialize<PouchMap>("{\"Pouches\":{\"_keys\":[\"a\",\"b\"],\"_values\":[null,{\"items\":[]}]},\"Counts\":{\"_keys\":[\"n\"],\"_values\":[null]}}");
        Assert.Equal(new[] { "seed" }, back.Pouches["a"].items);
        Assert.Empty(back.Pouches["b"].items);
        Assert.Equal(0, back.Counts["n"]);
    }
}

/// <summary>
/// Being a struct, it is handed out by a list as a copy. A repair inside Tallies therefore has to
/// be stored back into the list to be seen, and undone there afterwards.
/// </summary>
public struct Tally
{
    public float Weight;
    public int Count;
}

/// <summary>A record with every place where the text can hold something other than the record.</summary>
public class StampedRecord
{
    public string Stamp = "";
    public string? Nick = "n";
    public float Health = 75f;
    public Vector3 position;
    public Pouch? Missing = new();
    public List<string?> Names = new();
    public List<float> Weights = new();
    public Dictionary<string, Pouch?> Pouches = new();
    public Tally Tally;
    public List<Tally> Tallies = new();

    /// <summary>What a stamp computes from the record: the values a reader of the text would see.</summary>
    public string Digest() => string.Join("|", Stamp, Nick ?? "null", Health, position, Missing == null ? "null" : string.Join(",", Missing.items),
        string.Join(",", Names.Select(n => n ?? "null")), string.Join(",", Weights), string.Join(",", Pouches.Select(p => p.Key + "=" + (p.Value?.items.Count.ToString() ?? "null"))),
        Tally.Weight, Tally.Count, string.Join(",", Tallies.Select(t => t.Weight)));
}

/// <summary>
/// One map holds objects and one holds numbers, because a null value has to be filled differently
/// for each.
/// </summary>
public class PouchMap
{
    public Dictionary<string, Pouch> Pouches = new();
    public Dictionary<string, int> Counts = new();
}
