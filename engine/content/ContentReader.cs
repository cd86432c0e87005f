/*
 * Turns parsed JSON into objects of declared C# types by reflection, reporting problems to a
 * shared list while reading goes on with a default or null in the bad place. ReadValue picks a
 * branch by the declared type, and the container and object readers call back into it for their
 * parts. A definition id comes back as a marker, which the receiving container swaps for a
 * deferred assignment in PendingDefinitions. Those assignments run when ResolveDefinitionsNow
 * hands them to the database, so a caller that reads an object or fills fields must call it
 * afterwards.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A definition id met while reading, filled in once every table has loaded.</summary>
internal sealed record PendingDefinition(string Id, Type Expected, Action<object> Assign, string File, string JsonPath);

/// <summary>
/// An engine type whose authored form is more than its fields (a behaviour tree binds variables by
/// name across its tasks): the reader creates it, then hands it the element and itself for the parts.
/// </summary>
internal interface IReadsOwnContent
{
    /// <summary>
    /// Called by ReadObject in place of FillFields, right after the instance is created. The
    /// implementer therefore has to read all of its members from e itself, going through ctx so
    /// that errors and pending ids land in the same lists.
    /// </summary>
    void ReadContent(JsonElement e, ReadContext ctx, string path);
}

/// <summary>
/// Reads a JSON element into an object of a declared type the way authored content means it:
/// authored fields only (the same plan cloning copies), "$type" for polymorphic values, content paths
/// in asset-typed fields, ids in definition-typed fields, {"$ref"} inside prefabs, and value factories
/// such as {"$mesh": ...}. Problems are collected, never thrown one at a time.
/// </summary>
internal sealed class ReadContext
{
    /// <summary>
    /// Stored in each PendingDefinition too, so an id that fails to resolve later is still reported
    /// against the file it was written in.
    /// </summary>
    public readonly string File;
    public readonly ContentProblems Problems;
    /// <summary>
    /// May be null. Plain values still read then, but value factories are not tried, and content
    /// paths and definition ids become errors.
    /// </summary>
    public readonly ContentManager? Manager;
    /// <summary>
    /// Set by PrefabReader.Read around its fill stage and put back afterwards. While it is null, a
    /// "$ref" is reported as an error.
    /// </summary>
    public PrefabScope? Prefab;
    /// <summary>
    /// Ids waiting for ResolveDefinitionsNow. Until then their targets hold a placeholder or their
    /// earlier value.
    /// </summary>
    public readonly List<PendingDefinition> PendingDefinitions = new();

    public ReadContext(string file, ContentProblems problems, ContentManager? manager)
    {
        File = file;
        Problems = problems;
        Manager = manager;
    }

    private TypeRegistry Types => Manager?.Types ?? TypeRegistry.Current;

    public void Error(string path, string message) => Problems.Error(File, path, message);

    public void Warning(string path, string message) => Problems.Warning(File, path, message);

    /// <summary>Marker returned for a definition id; the container that receives it registers the fix-up.</summary>
    private sealed record DefinitionId(string Id, Type Expected);

    /// <summary>Reads a top-level value; a definition id at the top is looked up at once.</summary>
    public object? Read(JsonElement e, Type t, string path)
    {
        // The lambda writes this local when the id resolves, so the caller gets the object if the
        // database runs the assignment before the return, and null otherwise.
        object? result = null;
        var v = ReadValue(e, t, path);
        if (v is DefinitionId d) Defer(d, path, o => result = o);
        else result = v;
        // This hands over the whole pending list, including ids left by earlier reads. Ids nested
        // inside a list or object do not trigger it and stay pending.
        if (v is DefinitionId) ResolveDefinitionsNow();
        return result;
    }

    /// <summary>Hands the pending ids to the database: at once, or at the end of the table load that is running.</summary>
    public void ResolveDefinitionsNow()
    {
        if (PendingDefinitions.Count == 0) return;
        // Copy and clear before handing over, so an id goes out once even if resolving leads to
        // more reads on this context that add or resolve ids.
        var pending = PendingDefinitions.ToArray();
        PendingDefinitions.Clear();
        if (Manager == null)
        {
            foreach (var p in pending) Problems.Error(p.File, p.JsonPath, $"no content database is running to resolve the {p.Expected.Name} id '{p.Id}'");
            return;
        }
        Manager.Database.Resolve(pending, Problems);
    }

    /// <summary>
    /// Path is where the id was written, for later messages; assign holds the container and the
    /// slot that the resolved object goes into.
    /// </summary>
    private void Defer(DefinitionId d, string path, Action<object> assign)
        => PendingDefinitions.Add(new PendingDefinition(d.Id, d.Expected, assign, File, path));

    // ---- values ----

    private object? ReadValue(JsonElement e, Type t, string path)
    {
        // The clone stays usable after the source document is disposed. This stands before the
        // null check because JsonElement is a struct, and a JSON null would otherwise be reported
        // as an error.
        if (t == typeof(JsonElement)) return e.Clone();
        var underlying = Nullable.GetUnderlyingType(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A null for an int field is an error and yields 0, while for an int? field it is a
            // valid null.
            if (t.IsValueType && underlying == null)
            {
                Error(path, $"null is not a {TypeName(t)}");
                return Activator.CreateInstance(t);
            }
            return null;
        }
        // From here on, int? is treated as int, so the type tests below need no nullable variants.
        if (underlying != null) t = underlying;

        // Factories come before the type tests, so an object such as {"$mesh": ...} can stand in
        // for a field of many kinds. A true result ends the read even when made is null after an
        // error.
        if (e.ValueKind == JsonValueKind.Object && TryValueFactory(e, t, path, out var made)) return made;
        if (t.IsEnum) return ReadEnum(e, t, path);
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            Error(path, $"expected text, found {Kind(e)}");
            return null;
        }
        if (t == typeof(object))
        {
            // a file checked without a known kind says what it is by "$type"
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$type", out _)) return ReadObject(e, t, path);
            Error(path, "a field typed 'object' cannot be authored");
            return null;
        }
        // Leaf values go through the shared JSON options. Text in an int field, for example, is
        // caught here, reported, and read as 0, so the rest of the file is still checked.
        if (t.IsPrimitive || t == typeof(decimal) || IsConvertedLeaf(t))
        {
            try
            {
                return JsonSerializer.Deserialize(e, t, ContentJson.Options);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                Error(path, $"expected a {TypeName(t)}: {Clean(ex.Message)}");
                return t.IsValueType ? Activator.CreateInstance(t) : null;
            }
        }
        // Must come before the EngineObject test: a type that is both would otherwise have its id
        // loaded as a content path. An inline object falls through to the branches below.
        if (typeof(IContentDefinition).IsAssignableFrom(t) && e.ValueKind == JsonValueKind.String)
            return new DefinitionId(e.GetString()!, t);
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadEngineObject(e, t, path);

        if (t.IsArray) return ReadArray(e, t, path);
        // Matches these exact generic types. A field declared as an interface such as IList<T>
        // falls through to ReadObject, which expects a JSON object.
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>)) return ReadList(e, t, path);
            if (def == typeof(Dictionary<,>)) return ReadDictionary(e, t, path);
            if (def == typeof(HashSet<>)) return ReadSet(e, t, path);
        }
        return ReadObject(e, t, path);
    }

    /// <summary>
    /// Types written in a compact form that the JSON options convert as one value. A struct or
    /// class missing from this list is read member by member in ReadObject.
    /// </summary>
    private static bool IsConvertedLeaf(Type t)
        => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Vector2Int) || t == typeof(Vector3Int)
        || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Color32) || t == typeof(AnimationCurve) || t == typeof(Gradient)
        || t == typeof(IntRange) || t == typeof(FloatRange) || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(Guid);

    /// <summary>
    /// Returns true when the element was claimed by a factory name, whether or not a value came
    /// out; false lets ReadValue carry on with the declared type.
    /// </summary>
    private bool TryValueFactory(JsonElement e, Type t, string path, out object? made)
    {
        made = null;
        if (Manager == null) return false;
        foreach (var p in e.EnumerateObject())
        {
            // Skips ordinary members and the three reserved names, so the factory key need not
            // come first: {"size": [1, 2, 3], "$mesh": "box"} still finds "$mesh". The first
            // remaining "$" name decides the outcome.
            if (p.Name.Length < 2 || p.Name[0] != '$' || p.Name is "$type" or "$ref" or "$builder") continue;
            var factory = Manager.FindValueFactory(p.Name);
            if (factory == null)
            {
                Error(path, $"no value factory is registered for \"{p.Name}\"");
                return true;
            }
            try
            {
                // The factory gets the whole element, not just the member's value, so it can read
                // sibling arguments such as "size".
                made = factory(e);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Error(path, $"\"{p.Name}\" failed: {ex.Message}");
                return true;
            }
            // The factory does not know the field's type, so the fit is checked here; setting a
            // mismatched object by reflection would throw.
            if (made != null && !t.IsInstanceOfType(made))
            {
                Error(path, $"\"{p.Name}\" made a {made.GetType().Name}, which does not fit a {TypeName(t)} field");
                made = null;
            }
            return true;
        }
        return false;
    }

    private object ReadEnum(JsonElement e, Type t, string path)
    {
        object? v = null;
        string? problem = null;
        // Whole numbers within the long range are looked up by value. A number such as 1.5 fails
        // TryGetInt64 and gets the general message.
        if (e.ValueKind == JsonValueKind.String) v = EnumValues.FromName(t, e.GetString()!, out problem);
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) v = EnumValues.FromNumber(t, n, out problem);
        else problem = $"expected a {t.Name} name or number, found {Kind(e)}";
        // Relies on EnumValues giving a problem text whenever it returns null.
        if (v != null) return v;
        Error(path, problem!);
        // Falls back to the enum's zero value, even if no member is named for it, so the caller
        // gets something it can store.
        return Activator.CreateInstance(t)!;
    }

    /// <summary>
    /// Takes a value in one of three forms, tried in order: text as a content path, {"$ref"} as a
    /// link within the prefab, and an object as an asset written inline.
    /// </summary>
    private object? ReadEngineObject(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Manager == null)
            {
                Error(path, $"no content is running to load '{e.GetString()}'");
                return null;
            }
            return Manager.LoadForField(e.GetString()!, t, this, path);
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$ref", out var r))
        {
            if (Prefab == null)
            {
                Error(path, "\"$ref\" is only meaningful inside a prefab");
                return null;
            }
            if (r.ValueKind != JsonValueKind.String)
            {
                Error(path, "\"$ref\" takes a path such as \"Body/Hips#Rigidbody\"");
                return null;
            }
            return Prefab.Resolve(r.GetString()!, t, this, path);
        }
        // Components and game objects are excluded because they live in a prefab's tree. An
        // abstract type without "$type" is stopped here too, so it gets the message below.
        if (e.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject)
            && (!t.IsAbstract || e.TryGetProperty("$type", out _)))
            return ReadObject(e, t, path); // an asset written inline (an abstract kind names its concrete type)
        Error(path, $"a {TypeName(t)} field takes a content path or {{\"$ref\": \"path#Type\"}}, found {Kind(e)}");
        return null;
    }

    private object? ReadArray(JsonElement e, Type t, string path)
    {
        if (!ExpectArray(e, t, path)) return null;
        var et = t.GetElementType()!;
        // The length is fixed up front, so a deferred id can write to its slot later. SetValue
        // with null leaves a value-type element at its default.
        var arr = Array.CreateInstance(et, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The lambda needs its own copy of the index, because i is shared by the whole loop.
            // With two entries i ends at 2, past the array, by the time an id resolves.
            int at = i;
            var v = ReadValue(item, et, $"{path}[{i}]");
            if (v is DefinitionId d) Defer(d, $"{path}[{i}]", o => arr.SetValue(o, at));
            else arr.SetValue(v, i);
            i++;
        }
        return arr;
    }

    private object? ReadList(JsonElement e, Type t, string path)
    {
        if (!ExpectArray(e, t, path)) return null;
        var et = t.GetGenericArguments()[0];
        // Passes the entry count as the initial capacity.
        var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            int at = i;
            var v = ReadValue(item, et, $"{path}[{i}]");
            if (v is DefinitionId d)
            {
                // The null holds the place so that later entries keep their index, and the
                // deferred assignment replaces it. It stays null if the id does not resolve.
                list.Add(null);
                Defer(d, $"{path}[{i}]", o => list[at] = o);
            }
            else list.Add(v);
            i++;
        }
        return list;
    }

    private object? ReadSet(JsonElement e, Type t, string path)
    {
        if (!ExpectArray(e, t, path)) return null;
        var et = t.GetGenericArguments()[0];
        var set = Activator.CreateInstance(t)!;
        // HashSet<T> has no non-generic interface with Add, so the method is called by reflection,
        // and its bool result tells whether the entry was new.
        var add = t.GetMethod("Add")!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var v = ReadValue(item, et, $"{path}[{i}]");
            // A set has no slot to reserve, so the entry is missing until the id resolves. Two ids
            // that give equal objects collapse into one without a warning.
            if (v is DefinitionId d) Defer(d, $"{path}[{i}]", o => add.Invoke(set, [o]));
            else if (!(bool)add.Invoke(set, [v])!) Warning($"{path}[{i}]", "duplicate entry in a set; keeping the first");
            i++;
        }
        return set;
    }

    private object? ReadDictionary(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected an object for {TypeName(t)}, found {Kind(e)}");
            return null;
        }
        var args = t.GetGenericArguments();
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            // TryKey has already reported the bad key, so the entry is dropped, its value is not
            // read, and the rest go on.
            if (!TryKey(p.Name, args[0], at, out var key)) continue;
            // Compares converted keys, not text: with int keys, "1" and "01" are the same entry,
            // and the second is skipped with a warning.
            if (dict.Contains(key!))
            {
                Warning(at, $"duplicate key '{p.Name}'; keeping the first");
                continue;
            }
            var v = ReadValue(p.Value, args[1], at);
            if (v is DefinitionId d)
            {
                // Reserving the key now lets the duplicate check above see it before the id
                // resolves.
                dict[key!] = null;
                Defer(d, at, o => dict[key!] = o);
            }
            else dict[key!] = v;
        }
        return dict;
    }

    /// <summary>
    /// Converts a member name to the dictionary's key type. False means that the error has been
    /// reported and key is null.
    /// </summary>
    private bool TryKey(string text, Type kt, string path, out object? key)
    {
        key = null;
        if (kt == typeof(string)) key = text;
        else if (kt.IsEnum)
        {
            string? problem;
            // Text that parses as an integer is looked up by value and other text by name. An enum
            // name cannot start with a digit, so the two do not clash.
            key = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)
                ? EnumValues.FromNumber(kt, n, out problem)
                : EnumValues.FromName(kt, text, out problem);
            if (key == null) Error(path, problem!);
        }
        else if (kt == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) key = i;
        else if (kt == typeof(long) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) key = l;
        else Error(path, $"'{text}' is not a {TypeName(kt)} key");
        return key != null;
    }

    /// <summary>
    /// Reports the mismatch itself, so callers return null without adding a message.
    /// </summary>
    private bool ExpectArray(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Array) return true;
        Error(path, $"expected an array for {TypeName(t)}, found {Kind(e)}");
        return false;
    }

    /// <summary>The concrete type an object element stands for: its "$type" (wherever it appears), else the declared type.</summary>
    public Type? ConcreteType(JsonElement e, Type declared, string path)
    {
        // The element must be a JSON object, since TryGetProperty throws on other kinds;
        // ReadObject and PrefabReader.AddComponent check that first. A null result means the
        // problem is already reported.
        if (e.TryGetProperty("$type", out var tp))
        {
            if (tp.ValueKind != JsonValueKind.String)
            {
                Error(path + ".$type", "\"$type\" takes a type name");
                return null;
            }
            var name = tp.GetString()!;
            var found = Types.Find(name);
            if (found == null)
            {
                Error(path + ".$type", $"unknown type '{name}'");
                return null;
            }
            // Stops a valid type name from giving an object that the field cannot hold. An
            // abstract type can still pass, and creating it fails in ReadObject.
            if (!declared.IsAssignableFrom(found))
            {
                Error(path + ".$type", $"'{name}' is not a {TypeName(declared)}");
                return null;
            }
            return found;
        }
        if (declared.IsAbstract || declared.IsInterface)
        {
            Error(path, $"needs \"$type\" to say which {TypeName(declared)} it is");
            return null;
        }
        return declared;
    }

    private object? ReadObject(JsonElement e, Type declared, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected an object for {TypeName(declared)}, found {Kind(e)}");
            return null;
        }
        var t = ConcreteType(e, declared, path);
        if (t == null) return null;
        // Checked on the concrete type, because a field declared as object or as an interface can
        // reach a component through "$type".
        if (typeof(Component).IsAssignableFrom(t))
        {
            Error(path, $"a component ({t.Name}) lives on an object in a prefab, not inline");
            return null;
        }
        object instance;
        try
        {
            instance = Create(t);
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            // A constructor that throws arrives wrapped in a TargetInvocationException, so the
            // inner message is the useful one.
            Error(path, $"cannot create a {t.Name}: {(ex.InnerException ?? ex).Message}");
            return null;
        }
        // A struct is filled through this one box, so its values survive until the caller copies
        // it into a field or array.
        if (instance is IReadsOwnContent own) own.ReadContent(e, this, path);
        else FillFields(instance, e, path, null);
        return instance;
    }

    /// <summary>
    /// Structs take the Activator route because they often declare no constructor for
    /// GetConstructor to find. Classes may keep their parameterless constructor private.
    /// </summary>
    internal static object Create(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException($"{t.Name} has no parameterless constructor");
        return ctor.Invoke(null);
    }

    /// <summary>
    /// Fills the authored fields of <paramref name="target"/> from the members of <paramref name="e"/>.
    /// <paramref name="special"/> may claim extra member names (such as "enabled" on a component).
    /// </summary>
    public void FillFields(object target, JsonElement e, string path, Func<string, JsonElement, string, bool>? special)
    {
        var type = target.GetType();
        var plan = AuthoredFields.ByContentName(type);
        // Member names are case-sensitive. With "size": 1 followed by "size": 2, the first stays
        // and the second is a warning.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            if (p.Name == "$type") continue;
            if (!seen.Add(p.Name))
            {
                Warning(at, $"duplicate key '{p.Name}'; keeping the first");
                continue;
            }
            // Runs before the field lookup, so a claimed name wins over an authored field of the
            // same name.
            if (special != null && special(p.Name, p.Value, at)) continue;
            if (plan.TryGetValue(p.Name, out var field))
            {
                var v = ReadValue(p.Value, field.FieldType, at);
                if (v is DefinitionId d)
                {
                    // A struct target is a boxed copy that the caller stores by value, so a later
                    // write would change the box and not the stored struct.
                    if (type.IsValueType) Error(at, "a definition id inside a struct cannot be resolved; make the container a class");
                    else Defer(d, at, o => field.SetValue(target, o));
                }
                else field.SetValue(target, v);
                continue;
            }
            // Public settable properties are a fallback for plain classes and structs. Engine
            // objects are limited to their authored fields.
            var prop = typeof(EngineObject).IsAssignableFrom(type) ? null : type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (prop != null && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0)
            {
                var v = ReadValue(p.Value, prop.PropertyType, at);
                if (v is DefinitionId d) Defer(d, at, o => prop.SetValue(target, o));
                else prop.SetValue(target, v);
                continue;
            }
            // Looked up just to choose the message: a field that exists but is not authored is
            // told apart from a misspelt name.
            var hidden = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            Error(at, hidden != null
                ? $"'{p.Name}' is not an authored field of {type.Name} (public fields not [NotAuthored], or private ones marked [Authored], are)"
                : $"{type.Name} has no field '{p.Name}'");
        }
    }

    /// <summary>
    /// Describes the found value for messages. Numbers and booleans use the raw JSON text, so they
    /// read as the author typed them.
    /// </summary>
    internal static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Drops the arity suffix and recurses into the arguments: Dictionary`2 of string and
    /// List&lt;int&gt; becomes "Dictionary&lt;String, List&lt;Int32&gt;&gt;".
    /// </summary>
    internal static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }

    // System.Text.Json adds its own path and position; ours is already in front of the message.
    private static string Clean(string message)
    {
        // Keeps the text before " Path:", or the whole message when that marker is missing.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
