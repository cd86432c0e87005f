/*
 * Checks how RemoteConfigBinder moves values between a config record and a remote settings
 * service, in both directions: defaults out of the record, and fetched values back into it. A
 * record describes itself through a table of names, getters and setters, and the binder walks that
 * table in order. AllKindsRecord covers each supported type plus a list, which must be skipped
 * with a warning. The tests that read warnings or log lines create a headless runtime first, since
 * the binder's messages are read from that runtime's log. The last tests use the real
 * RemoteConfig, whose live instance outlives a runtime.
 */
using System.Reflection;
using Engine;
using Game.Services;

namespace Game.Tests.Services;

/// <summary>A record with one field of every supported type and one unsupported.</summary>
public sealed class AllKindsRecord : IRemoteConfigRecord<AllKindsRecord>
{
    /// <summary>
    /// The starting values mostly differ from the type's zero, so a field wrongly reset by a failed
    /// conversion can be told from one left alone. Name starts as null to show the two directions
    /// apart: it is sent out as empty text, but stays null when the service has no value.
    /// </summary>
    public bool Flag = true;
    public string? Name;
    public int Count = 7;
    public long Big = 9;
    public float Ratio = 0.5f;
    public double Precise = 0.25;
    public List<string> Names = new();

    /// <summary>
    /// Must list the public fields in declaration order; a test below compares the table with
    /// reflection. The order also decides the order in which values are asked for and warnings are
    /// logged.
    /// </summary>
    public static IReadOnlyList<RemoteConfigField<AllKindsRecord>> DescribeFields() => new[]
    {
        RemoteConfigField<AllKindsRecord>.Of(nameof(Flag), static r => r.Flag, static (r, v) => r.Flag = v),
        RemoteConfigField<AllKindsRecord>.Of(nameof(Name), static r => r.Name, static (r, v) => r.Name = v),
        RemoteConfigField<AllKindsRecord>.Of(nameof(Count), static r => r.Count, static (r, v) => r.Count = v),
        RemoteConfigField<AllKindsRecord>.Of(nameof(Big), static r => r.Big, static (r, v) => r.Big = v),
        RemoteConfigField<AllKindsRecord>.Of(nameof(Ratio), static r => r.Ratio, static (r, v) => r.Ratio = v),
        RemoteConfigField<AllKindsRecord>.Of(nameof(Precise), static r => r.Precise, static (r, v) => r.Precise = v),
        RemoteConfigField<AllKindsRecord>.Of(nameof(Names), static r => r.Names, static (r, v) => r.Names = v),
    };
}

[Collection(RuntimeCollection.Name)]
public class RemoteConfigBinderTests
{
    private static readonly RemoteConfigBinder<AllKindsRecord> Binder = new();

    /// <summary>
    /// Filters by type, so the binder's ordinary log lines do not count; the order of the log is
    /// kept.
    /// </summary>
    private static string[] Warnings(EngineRuntime rt) => rt.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToArray();

    [Fact]
    public void Defaults_hold_every_supported_field_ints_as_longs_floats_as_doubles_no_text_as_empty_and_skip_the_list()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // A key that is already present must be overwritten, and the dictionary filled in place.
        var defaults = new Dictionary<string, object> { ["Count"] = "stale" };
        Binder.SetServiceRemoteConfigDefaults(defaults, new AllKindsRecord());

        Assert.Equal(new Dictionary<string, object>
        {
            ["Flag"] = true, ["Name"] = "", ["Count"] = 7L, ["Big"] = 9L, ["Ratio"] = 0.5, ["Precise"] = 0.25,
        }, defaults);
        Assert.IsType<long>(defaults["Count"]);
        // Ratio is widened from float to double. 0.5 is exact in both types, so it can be compared
        // directly; 0.1f widened would not equal 0.1.
        Assert.IsType<double>(defaults["Ratio"]);
        // The list leaves no key behind and costs exactly one warning.
        Assert.Equal(new[] { "RemoteConfig field 'Names' has unsupported default type 'List<string>' and will be skipped." }, Warnings(rt));
    }

    /// <summary>
    /// Whole numbers may widen to floating point, but floating point never becomes a whole number,
    /// not even 5.0. A long goes into an int only if it fits: 2147483648 fails and gives 0 instead
    /// of wrapping to a negative number. A double may lose precision on its way to a float (0.1
    /// becomes 0.1f). Null converts to text, as "", but not to bool.
    /// </summary>
    public static IEnumerable<object?[]> Conversions() => new[]
    {
        // value, field type, converts, result (the type's zero on failure)
        new object?[] { true, typeof(bool), true, true },
        new object?[] { null, typeof(bool), false, false },
        new object?[] { 1L, typeof(bool), false, false },
        new object?[] { "abc", typeof(string), true, "abc" },
        new object?[] { null, typeof(string), true, "" },
        new object?[] { 5L, typeof(string), false, "" },
        new object?[] { 5, typeof(int), true, 5 },
        new object?[] { (long)int.MaxValue, typeof(int), true, int.MaxValue },
        new object?[] { (long)int.MaxValue + 1, typeof(int), false, 0 },
        new object?[] { (long)int.MinValue - 1, typeof(int), false, 0 },
        new object?[] { 5.0, typeof(int), false, 0 },
        new object?[] { 5, typeof(long), true, 5L },
        new object?[] { long.MaxValue, typeof(long), true, long.MaxValue },
        new object?[] { 1.5, typeof(long), false, 0L },
        new object?[] { 300.0, typeof(float), true, 300f },
        new object?[] { 0.1, typeof(float), true, 0.1f },
        new object?[] { 2.5f, typeof(float), true, 2.5f },
        new object?[] { 120L, typeof(float), true, 120f },
        new object?[] { 3, typeof(float), true, 3f },
        new object?[] { "abc", typeof(float), false, 0f },
        new object?[] { 2.5f, typeof(double), true, 2.5 },
        new object?[] { 7L, typeof(double), true, 7.0 },
        new object?[] { true, typeof(double), false, 0.0 },
        new object?[] { "x", typeof(List<string>), false, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_service_value_converts_to_a_field_type_by_the_table(object? value, Type type, bool converts, object? expected)
    {
        Assert.Equal(converts, RemoteConfigBinder<AllKindsRecord>.TryConvertSupportedValue(value, type, out var result));
        Assert.Equal(expected, result);
        // The exact boxed type matters: an int 5 asked for as long must come back as a boxed long,
        // because unboxing an int as a long throws in C#.
        if (expected != null) Assert.IsType(expected.GetType(), result);
    }

    [Fact]
    public void Binding_writes_what_converts_leaves_the_rest_with_one_warning_each_and_the_marker_silently()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var r = new AllKindsRecord();
        // MissingValue means that the service has no such key: the field keeps its value and
        // nothing is logged. A null is different: it is a value that fails to convert, and for
        // Flag below it causes a warning.
        Binder.BindRemoteConfig(r, (_, _) => Binder.MissingValue);
        Assert.Equal((true, (string?)null, 7, 9L, 0.5f, 0.25), (r.Flag, r.Name, r.Count, r.Big, r.Ratio, r.Precise));
        Assert.Equal(new[] { "RemoteConfig field 'Names' has unsupported type 'List<string>' and will be skipped." }, Warnings(rt));
        // Cleared so that the second binding's warnings can be compared as a complete list.
        rt.Log.Clear();

        // Flag, Count and Ratio get values that cannot convert, while the other three can. Names
        // has no entry: if the binder asked for it, the lookup in the provider would throw.
        var given = new Dictionary<string, object?>
        {
            ["Flag"] = null, ["Name"] = "north", ["Count"] = (long)int.MaxValue + 1, ["Big"] = 40L, ["Ratio"] = "abc", ["Precise"] = 120L,
        };
        var asked = new List<string>();
        Binder.BindRemoteConfig(r, (name, type) =>
        {
            asked.Add(name + ":" + RemoteConfigBinder<AllKindsRecord>.TypeName(type));
            return given[name];
        });

        Assert.Equal(new[] { "Flag:bool", "Name:string", "Count:int", "Big:long", "Ratio:float", "Precise:double" }, asked);
        // The failed fields hold their earlier values, not the zero that the conversion hands
        // back: Count stays 7 although 2147483648 gave 0. Precise takes the long 120 as 120.0.
        Assert.Equal((true, "north", 7, 40L, 0.5f, 120.0), (r.Flag, r.Name, r.Count, r.Big, r.Ratio, r.Precise));
        Assert.Equal(new[]
        {
            "RemoteConfig field 'Flag' value type 'null' cannot be converted to 'bool'.",
            "RemoteConfig field 'Count' value type 'long' cannot be converted to 'int'.",
            "RemoteConfig field 'Ratio' value type 'string' cannot be converted to 'float'.",
            "RemoteConfig field 'Names' has unsupported type 'List<string>' and will be skipped.",
        }, Warnings(rt));
    }

    [Fact]
    public void Missing_arguments_are_named()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Where a case passes two nulls, the name expected is that of the first argument, so the
        // order of the checks is fixed too.
        var cases = new (string name, Action call)[]
        {
            ("defaults", () => Binder.SetServiceRemoteConfigDefaults(null!, null!)),
            ("sourceConfig", () => Binder.SetServiceRemoteConfigDefaults(new Dictionary<string, object>(), null!)),
            ("targetConfig", () => Binder.BindRemoteConfig(null!, null!)),
            ("valueProvider", () => Binder.BindRemoteConfig(new AllKindsRecord(), null!)),
            ("remoteConfig", () => Binder.BindServiceRemoteConfig(null!, new AllKindsRecord())),
        };
        foreach (var (name, call) in cases)
            Assert.Equal(name, Assert.Throws<ArgumentNullException>(call).ParamName);
    }

    [Fact]
    public void The_records_field_table_is_its_public_fields_in_declaration_order()
    {
        // a field added to a record but not to its table would never be bound
        foreach (var (type, table) in new (Type, IEnumerable<(string, Type)>)[]
                 {
                     (typeof(RemoteConfig), RemoteConfigFields<RemoteConfig>.All.Select(f => (f.Name, f.FieldType))),
                     (typeof(AllKindsRecord), RemoteConfigFields<AllKindsRecord>.All.Select(f => (f.Name, f.FieldType))),
                 })
        {
            // Reflection does not promise an order for GetFields. Sorting by metadata token
            // restores the order of declaration, which the table has to match in both name and
            // type.
            var declared = type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).Select(f => (f.Name, f.FieldType));
            Assert.Equal(declared, table);
        }
    }

    [Fact]
    public void The_live_record_starts_at_the_compiled_defaults_and_a_new_runtime_resets_it_in_place()
    {
        RemoteConfig live;
        using (EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            // The reference is kept past the end of this runtime, to be compared with what the
            // next one serves.
            live = RemoteConfig.Default;
            Assert.Equal((300f, 300f, 1f, 30f, 3f, false, false),
                (live.AdFirst, live.AdNext, live.RequestInternalReviewDelayDays, live.RequestInternalReviewResetDays, live.RequestReviewDelayDays,
                    live.InAppReviewsDisabled, live.InternalReviewsDisabled));
            Assert.Empty(live.Supporters);
            // A number, a flag and the contents of the list are changed, since the reset has to
            // undo each kind.
            live.AdNext = 120f;
            live.InternalReviewsDisabled = true;
            live.Supporters.Add("someone");
        }
        using (EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            // The same object is reset, not replaced, so code that holds a reference to the live
            // record does not end up with an outdated copy.
            Assert.Same(live, RemoteConfig.Default);
            Assert.Equal((300f, false), (live.AdNext, live.InternalReviewsDisabled));
            Assert.Empty(live.Supporters);
        }
    }

    [Fact]
    public void Binding_from_the_service_logs_the_record_as_indented_json_and_never_touches_the_list()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var service = new ScriptedRemoteSettings();
        service.Active["AdNext"] = 120L;
        service.Active["RequestReviewDelayDays"] = 0.5;
        service.Active["InAppReviewsDisabled"] = true;
        // Text offered under the list's name must not be parsed into it: Supporters stays empty.
        service.Active["Supporters"] = "ann, bo";
        var config = new RemoteConfig();

        new RemoteConfigBinder<RemoteConfig>().BindServiceRemoteConfig(service, config);

        // AdFirst has no key in the service and keeps its compiled 300. RequestReviewDelayDays
        // arrives as a double and AdNext as a long, and both end up as floats.
        Assert.Equal((300f, 120f, 0.5f, true), (config.AdFirst, config.AdNext, config.RequestReviewDelayDays, config.InAppReviewsDisabled));
        Assert.Empty(config.Supporters);
        // The record is logged after the binding, so the line shows 120 for AdNext and not the
        // compiled 300, despite its "Default config" label.
        var line = rt.Log.Lines.Last().Text;
        // Line breaks are normalised before the comparison so that the result does not depend on
        // the platform's newline.
        Assert.Equal("Default config: {\n  \"AdFirst\": 300,\n  \"AdNext\": 120,\n  \"RequestInternalReviewDelayDays\": 1,\n"
                     + "  \"RequestInternalReviewResetDays\": 30,\n  \"RequestReviewDelayDays\": 0.5,\n  \"InAppReviewsDisabled\": true,\n"
                     + "  \"InternalReviewsDisabled\": false,\n  \"Supporters\": []\n}", line.Replace("\r\n", "\n"));
    }
}
