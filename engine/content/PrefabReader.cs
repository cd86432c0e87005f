/*
 * Builds a prefab's object tree from JSON in two passes. BuildNode first makes objects, transforms
 * and components, recursing through children, builders and included prefabs, and AddComponent
 * queues each component's JSON in its PrefabDocument. Read then fills the queued fields document
 * by document, with a PrefabScope that resolves "$ref" paths from that document's own root. The
 * documents of one read share a list, which keeps included JSON alive until filling is done.
 * Mistakes in the content go to the ReadContext, mostly with an empty object or default value in
 * place, so one read can report many of them.
 */
using Engine.Physics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds prefab templates from prefab documents (content/Prefabs/**.json, content/Levels/*.json):
/// an object tree of name, layer, tag, active, transform, components and children. Templates live in
/// the runtime's hidden asset scene and never wake; <see cref="EngineObject.Instantiate{T}(T)"/> copies them.
/// Component fields are filled from exactly the authored-field plan that cloning copies.
/// </summary>
public static class PrefabReader
{
    /// <summary>Registers what a field value such as <c>{"$mesh": "box", "size": [1, 2, 3]}</c> turns into, for this runtime.</summary>
    public static void RegisterValueFactory(string key, Func<JsonElement, object> factory)
        => ContentManager.Current.RegisterValueFactory(key, factory);

    /// <summary>
    /// Needs a running runtime. The root element belongs to the caller, who must keep its document
    /// alive until this returns and must resolve the definition ids left pending in ctx.
    /// </summary>
    internal static GameObject Read(JsonElement root, ReadContext ctx, string assetPath, Action<GameObject> rootBuilt)
    {
        var rt = EngineRuntime.RequireCurrent();
        var doc = new PrefabDocument(assetPath, ctx, null);
        try
        {
            // Held through both passes, so objects that builders or field reads create along the
            // way fall under the same scope.
            using (rt.SceneManager.CreateIn(rt.SceneManager.Assets))
            {
                // Error paths start at "$", and a root without a name takes the last segment of
                // the asset path.
                doc.Root = BuildNode(root, null, "$", ctx, doc, ContentPath.LastSegment(assetPath));
                // Runs between the passes: the callback sees the finished tree, but the component
                // fields have not been read from JSON yet.
                rootBuilt(doc.Root);
                // Fields are filled once the whole tree stands, so references may point anywhere in it; each included
                // document resolves its own references from its own root.
                foreach (var d in doc.All)
                {
                    // The outer context comes from the caller and may already carry a scope, so
                    // the old value is put back even if a fill throws.
                    var previous = d.Ctx.Prefab;
                    d.Ctx.Prefab = new PrefabScope(d.Root!);
                    try
                    {
                        // Components are filled in the order they were added, against the context
                        // of the file that wrote them, so errors name that file.
                        foreach (var (c, e, path) in d.Fills)
                            d.Ctx.FillFields(c, e, path, (name, value, at) => Special(c, name, value, at, d.Ctx));
                    }
                    finally
                    {
                        d.Ctx.Prefab = previous;
                    }
                    // Included documents have contexts made in FromPrefab that the caller cannot
                    // reach, so their pending ids must be resolved here. The outer document's ids
                    // are left to the caller.
                    if (d != doc) d.Ctx.ResolveDefinitionsNow();
                }
            }
        }
        finally
        {
            // Must wait until the fills are done, as the queued elements point into these
            // documents and throw once they are disposed. The outer document has no Json set, so
            // it is not disposed here.
            foreach (var d in doc.All) d.Json?.Dispose();
        }
        return doc.Root!;
    }

    /// <summary>
    /// The hook passed to FillFields. True means the name is claimed, which also holds after an
    /// error, so a wrong "enabled" is not reported a second time as an unknown field.
    /// </summary>
    private static bool Special(Component c, string name, JsonElement value, string at, ReadContext ctx)
    {
        if (name != "enabled") return false;
        if (c is not Behaviour b)
        {
            ctx.Error(at, $"{c.GetType().Name} cannot be enabled or disabled");
            return true;
        }
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) b.enabledFlag = value.GetBoolean();
        else ctx.Error(at, "\"enabled\" is true or false");
        return true;
    }

    /// <summary>
    /// Returns an object already placed under parent, even for bad input, so callers need no null
    /// check. Component fields are still unread at that point.
    /// </summary>
    private static GameObject BuildNode(JsonElement e, Transform? parent, string path, ReadContext ctx,
        PrefabDocument doc, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(path, $"an object in a prefab is a JSON object, found {ReadContext.Kind(e)}");
            // The empty object keeps the entry's place in the tree, and reading goes on to the
            // next sibling.
            var empty = new GameObject(defaultName);
            if (parent != null) empty.transformUnchecked.SetParent(parent, false);
            return empty;
        }

        // A "name" that is not text is reported, and the default stays.
        string name = defaultName;
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String) name = n.GetString()!;
            else ctx.Error(path + ".name", "\"name\" is text");
        }

        // Tested before "$builder", so in a node with both, the reference wins and "$builder" is
        // reported as an unknown member. Without a "name", n has kind Undefined and null is passed
        // on, which keeps the included root's own name.
        if (e.TryGetProperty("$prefab", out var prefabPath))
            return FromPrefab(e, prefabPath, parent, path, ctx, doc, n.ValueKind == JsonValueKind.String ? name : null, defaultName);

        bool isBuilder = e.TryGetProperty("$builder", out var builderName);
        // The transform kind is settled at construction: ReadMembers fills an existing
        // RectTransform but does not swap one in later.
        GameObject go = isBuilder ? FromBuilder(e, builderName, name, path, ctx) : new GameObject(name, e.TryGetProperty("rectTransform", out _));
        // Repeated for the builder's sake, as the object it returns may carry another name.
        go.name = name;
        if (parent != null) go.transformUnchecked.SetParent(parent, false);
        ReadMembers(go, e, path, ctx, doc, isBuilder, extending: false);
        return go;
    }

    /// <summary>
    /// A node {"$prefab": "Prefabs/Weapons/Pistol", ...} is the tree of another prefab document, read in place: its
    /// references resolve from its own root, its errors are reported against its own file, and it is named as the
    /// node says or as that prefab's root. Like an extension, the node may add a layer, tag, active flag, transform,
    /// components and children to that root. A prefab document that is missing, or that is this document or one that
    /// includes it, is an error at the node, and an empty object takes its place. The copy is read from the file, not
    /// from the loaded asset, so it may be made while that prefab is itself loading further up (a table it names loads on
    /// the way and names the variant); a copy that leads back to an asset still loading fails at that asset's load.
    /// </summary>
    private static GameObject FromPrefab(JsonElement e, JsonElement prefabPath, Transform? parent, string path, ReadContext ctx,
        PrefabDocument doc, string? name, string defaultName)
    {
        // Stays null through each failed check below, and the fallback after them then makes an
        // empty object. The checks form one chain, so a bad reference reports its first problem.
        GameObject? go = null;
        string at = path + ".$prefab";
        if (prefabPath.ValueKind != JsonValueKind.String)
            ctx.Error(at, "\"$prefab\" takes the content path of a prefab, such as \"Prefabs/Weapons/Pistol\"");
        else if (!ContentPath.TryNormalize(prefabPath.GetString(), out var normal, out var problem))
            ctx.Error(at, problem!);
        else if (ctx.Manager == null || ctx.Manager.Root == null)
            ctx.Error(at, "a prefab reference needs the content folder");
        else if (doc.Includes(normal))
            ctx.Error(at, $"the prefab '{normal}' cannot contain a copy of itself (it is still being read)");
        else
        {
            // The display path is for messages; the file path is built from the content root.
            var display = $"content/{normal}.json";
            var file = Path.Combine(ctx.Manager.Root, normal + ".json");
            if (!File.Exists(file))
                ctx.Error(at, $"no prefab file {display}");
            else
            {
                try
                {
                    var json = ContentManager.ParseFile(file, display);
                    // The inner context shares the problem list and manager but has its own file
                    // name. The parsed document is stored on inner, so Read can dispose it after
                    // the fills.
                    var inner = new PrefabDocument(normal, new ReadContext(display, ctx.Problems, ctx.Manager), doc) { Json = json };
                    // The path restarts at "$" because it now describes a place in the included
                    // file, while the parent is still the outer one.
                    go = BuildNode(json.RootElement, parent, "$", inner.Ctx, inner, ContentPath.LastSegment(normal));
                    // Read builds the "$ref" scope for this document from this root, so it must be
                    // set before the fill pass.
                    inner.Root = go;
                }
                catch (ContentLoadException ex)
                {
                    // The file's own problems go in first, then the one at the node, so a reader
                    // sees both the cause and the place that asked for it.
                    ctx.Problems.AddRange(ex.Problems);
                    ctx.Error(at, $"cannot read the prefab '{normal}'");
                }
            }
        }
        if (go == null)
        {
            go = new GameObject(defaultName);
            if (parent != null) go.transformUnchecked.SetParent(parent, false);
        }
        // Null means the node gave no valid name, and the object keeps the one it has.
        if (name != null) go.name = name;
        // Uses the outer ctx and doc, so components added here are queued with the outer document
        // and their "$ref" paths start at the outer root, not at the included one.
        ReadMembers(go, e, path, ctx, doc, isBuilder: false, extending: true, referencing: true);
        return go;
    }

    /// <summary>
    /// A child entry {"$extend": "Humanoid/Hips", ...} adds its layer, tag, active flag, transform, components and
    /// children to the object already at that path below <paramref name="parent"/> (one a builder made, typically)
    /// instead of making a new child.
    /// </summary>
    private static void ExtendNode(JsonElement e, Transform parent, string path, ReadContext ctx, PrefabDocument doc)
    {
        // GetProperty throws when the member is missing; the "children" loop calls this method
        // after checking that it is there.
        var target = e.GetProperty("$extend");
        if (target.ValueKind != JsonValueKind.String || target.GetString() is not { Length: > 0 } at)
        {
            ctx.Error(path + ".$extend", "\"$extend\" takes the path of an object below the parent, such as \"Humanoid\"");
            return;
        }
        // Searches the tree as built so far. Children are read in array order, so an extension
        // must come after the sibling it extends, unless a builder or included prefab already made
        // the object.
        var found = parent.Find(at);
        if (found == null)
        {
            ctx.Error(path + ".$extend", $"no object at '{at}' below '{parent.name}' to extend");
            return;
        }
        ReadMembers(found.gameObjectUnchecked, e, path, ctx, doc, isBuilder: false, extending: true);
    }

    /// <summary>
    /// The flags select the members allowed: none set for a plain node, isBuilder for a builder's
    /// node, extending for "$extend", and extending with referencing for "$prefab". Members are
    /// applied in file order.
    /// </summary>
    private static void ReadMembers(GameObject go, JsonElement e, string path, ReadContext ctx,
        PrefabDocument doc, bool isBuilder, bool extending, bool referencing = false)
    {
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                // The empty cases are names already handled by the caller. An extension with a
                // "name" matches neither guard for it and ends in the default case as an unknown
                // member, since extending does not rename.
                case "$extend" when extending && !referencing:
                case "$prefab" when referencing:
                case "name" when referencing:
                    break;
                case "name" when !extending:
                case "$builder" when !extending:
                    break;
                case "layer":
                    ReadLayer(go, p.Value, at, ctx);
                    break;
                case "tag":
                    if (p.Value.ValueKind != JsonValueKind.String) { ctx.Error(at, "\"tag\" is text"); break; }
                    // The setter's ArgumentException becomes a content error, and reading goes on
                    // with the next member.
                    try { go.tag = p.Value.GetString()!; }
                    catch (ArgumentException ex) { ctx.Error(at, ex.Message); }
                    break;
                case "active":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) go.activeSelfFlag = p.Value.GetBoolean();
                    else ctx.Error(at, "\"active\" is true or false");
                    break;
                case "transform":
                    ReadTransform(go.transformUnchecked, p.Value, at, ctx);
                    break;
                // For an extension or reference this case is skipped and the member is reported as
                // unknown.
                case "rectTransform" when !extending:
                    // A plain node with this member was constructed with it in mind, so the else
                    // branch speaks of builders, whose objects arrive with their transform already
                    // made.
                    if (go.transformUnchecked is RectTransform r) ReadRect(r, p.Value, at, ctx);
                    else ctx.Error(at, "a builder's object cannot be given a rectTransform");
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) { ctx.Error(at, "\"components\" is an array"); break; }
                    int ci = 0;
                    // Passes the index in the error path, so a bad entry reads as "components[1]".
                    // A rejected entry does not stop those after it.
                    foreach (var ce in p.Value.EnumerateArray()) AddComponent(go, ce, $"{at}[{ci++}]", ctx, doc);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) { ctx.Error(at, "\"children\" is an array"); break; }
                    int i = 0;
                    foreach (var child in p.Value.EnumerateArray())
                    {
                        string childPath = $"{at}[{i}]";
                        // "$extend" turns the entry into an addition to an existing object; other
                        // entries, including ones that are not objects, go to BuildNode and become
                        // a new child.
                        if (child.ValueKind == JsonValueKind.Object && child.TryGetProperty("$extend", out _))
                            ExtendNode(child, go.transformUnchecked, childPath, ctx, doc);
                        else BuildNode(child, go.transformUnchecked, childPath, ctx, doc, "GameObject");
                        i++;
                    }
                    break;
                default:
                    // The other members of a builder node are the builder's own arguments.
                    if (referencing) ctx.Error(at, $"unknown member '{p.Name}' of a prefab reference (name, layer, tag, active, transform, components, children, $prefab)");
                    else if (extending) ctx.Error(at, $"unknown member '{p.Name}' of an extension (layer, tag, active, transform, components, children, $extend)");
                    else if (!isBuilder) ctx.Error(at, $"unknown prefab member '{p.Name}' (name, layer, tag, active, transform, rectTransform, components, children, $builder, $prefab)");
                    break;
            }
        }
    }

    /// <summary>
    /// Gives back the builder's object, or a plain one after an error, so the node's other members
    /// can still be read. BuildNode names and parents the result.
    /// </summary>
    private static GameObject FromBuilder(JsonElement e, JsonElement builderName, string name, string path, ReadContext ctx)
    {
        var bname = builderName.ValueKind == JsonValueKind.String ? builderName.GetString()! : "";
        // Without a manager the lookup gives null, which is reported the same way as an
        // unregistered name.
        var builder = ctx.Manager?.FindPrefabBuilder(bname);
        if (builder == null)
        {
            ctx.Error(path + ".$builder", $"no prefab builder named '{bname}' is registered");
            return new GameObject(name);
        }
        GameObject? built = null;
        try
        {
            // The builder receives the whole node and picks its arguments from it, which is why
            // ReadMembers lets unknown members of such a node pass.
            built = builder(e);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ctx.Error(path + ".$builder", $"the prefab builder '{bname}' failed: {ex.Message}");
        }
        if (built == null)
        {
            // Skipped when an error is already on record, so a builder that threw is not also
            // reported as returning nothing.
            if (!ctx.Problems.HasErrors) ctx.Error(path + ".$builder", $"the prefab builder '{bname}' returned nothing");
            return new GameObject(name);
        }
        var rt = EngineRuntime.RequireCurrent();
        // A builder may hand back an object that has a parent or sits in another scene. It is
        // moved so that the template belongs to the asset scene.
        if (built.transformUnchecked.parentRef != null || !ReferenceEquals(built.sceneRef, rt.SceneManager.Assets))
            rt.SceneManager.MoveToScene(built, rt.SceneManager.Assets);
        return built;
    }

    private static void ReadLayer(GameObject go, JsonElement v, string at, ReadContext ctx)
    {
        // Whole numbers 0 to 31 are taken as they are, and 32 is out of range. A number such as
        // 1.5 fails TryGetInt32 and falls to the last message.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
        {
            if (n is >= 0 and <= 31) go.layer = n;
            else ctx.Error(at, $"layer {n} is outside 0..31");
            return;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            // Starts at -1 so that a failed lookup counts as unknown. If the physics settings
            // throw, their message is reported first and the unknown-layer error follows.
            int layer = -1;
            try { layer = LayerMask.NameToLayer(v.GetString()!); }
            catch (PhysicsSettingsException ex) { ctx.Error(at, ex.Message); }
            if (layer >= 0) go.layer = layer;
            else ctx.Error(at, $"unknown layer '{v.GetString()}' (not in content/Project/Physics.json)");
            return;
        }
        ctx.Error(at, "\"layer\" is a layer name or a number 0..31");
    }

    private static void ReadTransform(Transform t, JsonElement v, string at, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Object) { ctx.Error(at, "\"transform\" is an object"); return; }
        // Starting from the present values means a member left out keeps what the builder or
        // included prefab set, so "position" alone does not reset the rotation.
        Vector3 position = t.localPosition;
        Quaternion rotation = t.localRotation;
        // Both forms write to the same variable. If a node gives both, the error is reported and
        // the later one in the file is used.
        bool hasEuler = false, hasRotation = false;
        foreach (var p in v.EnumerateObject())
        {
            string pa = $"{at}.{p.Name}";
            switch (p.Name)
            {
                case "position": position = Value<Vector3>(p.Value, pa, ctx); break;
                case "euler": rotation = Quaternion.Euler(Value<Vector3>(p.Value, pa, ctx)); hasEuler = true; break;
                case "rotation": rotation = Value<Quaternion>(p.Value, pa, ctx); hasRotation = true; break;
                case "scale": t.localScale = Value<Vector3>(p.Value, pa, ctx); break;
                default: ctx.Error(pa, $"a transform has position, euler or rotation, and scale; not '{p.Name}'"); break;
            }
        }
        if (hasEuler && hasRotation) ctx.Error(at, "give either \"euler\" or \"rotation\", not both");
        // Position and rotation are applied together after the loop, whatever order the file has
        // them in; scale was set as it was met.
        t.SetLocalPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// Each member is written as it is met, so those left out keep their present value.
    /// </summary>
    private static void ReadRect(RectTransform r, JsonElement v, string at, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Object) { ctx.Error(at, "\"rectTransform\" is an object"); return; }
        foreach (var p in v.EnumerateObject())
        {
            string pa = $"{at}.{p.Name}";
            switch (p.Name)
            {
                case "anchorMin": r.anchorMin = Value<Vector2>(p.Value, pa, ctx); break;
                case "anchorMax": r.anchorMax = Value<Vector2>(p.Value, pa, ctx); break;
                case "pivot": r.pivot = Value<Vector2>(p.Value, pa, ctx); break;
                case "anchoredPosition": r.anchoredPosition = Value<Vector2>(p.Value, pa, ctx); break;
                case "sizeDelta": r.sizeDelta = Value<Vector2>(p.Value, pa, ctx); break;
                default: ctx.Error(pa, $"a rectTransform has anchorMin, anchorMax, pivot, anchoredPosition and sizeDelta; not '{p.Name}'"); break;
            }
        }
    }

    /// <summary>
    /// A failed read has already reported its error. The pattern also covers a null result, so the
    /// value becomes default, such as a zero vector.
    /// </summary>
    private static T Value<T>(JsonElement e, string at, ReadContext ctx) where T : struct
        => ctx.Read(e, typeof(T), at) is T v ? v : default;

    /// <summary>
    /// Adds the component now but leaves its fields for Read's second pass, because a "$ref" among
    /// them may point to an object not built yet.
    /// </summary>
    private static void AddComponent(GameObject go, JsonElement e, string at, ReadContext ctx, PrefabDocument doc)
    {
        if (e.ValueKind != JsonValueKind.Object) { ctx.Error(at, "a component is an object with \"$type\""); return; }
        if (!e.TryGetProperty("$type", out _)) { ctx.Error(at, "a component needs \"$type\""); return; }
        // Null means ConcreteType has reported an unknown or unsuitable type, so nothing more is
        // said here.
        var t = ctx.ConcreteType(e, typeof(Component), at);
        if (t == null) return;
        // Covers types derived from Transform, such as RectTransform.
        if (typeof(Transform).IsAssignableFrom(t)) { ctx.Error(at, "every object already has its Transform; use \"transform\""); return; }
        Component c;
        try
        {
            c = go.AddComponent(t);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            ctx.Error(at, $"cannot add {t.Name}: {(ex.InnerException ?? ex).Message}");
            return;
        }
        // Queued on the document whose file holds the element. This decides the "$ref" root and
        // the file named in errors.
        doc.Fills.Add((c, e, at));
    }
}

/// <summary>
/// One prefab document being read: its tree's root, the components whose fields wait to be filled, and, for a document
/// included by a {"$prefab": ...} node, the one that includes it. <see cref="All"/> is shared by the whole read.
/// </summary>
internal sealed class PrefabDocument
{
    /// <summary>
    /// Compared by exact text in Includes, so it must have the same normalized form that FromPrefab
    /// gets from ContentPath.
    /// </summary>
    public readonly string Path;
    public readonly ReadContext Ctx;
    /// <summary>
    /// Null for the document that Read starts from. Following it upwards gives the chain of
    /// including documents.
    /// </summary>
    public readonly PrefabDocument? Parent;
    /// <summary>
    /// One list object for the whole read, with a parent ahead of the documents it includes. Read
    /// loops over it while filling, so nothing may join it at that stage.
    /// </summary>
    public readonly List<PrefabDocument> All;
    /// <summary>
    /// The elements are views into the JSON document and stay valid until it is disposed.
    /// </summary>
    public readonly List<(Component Component, JsonElement Element, string Path)> Fills = new();
    /// <summary>
    /// Null until the document's tree is built; the fill pass relies on it.
    /// </summary>
    public GameObject? Root;
    /// <summary>
    /// Set for included documents, which Read disposes. It stays null for the outer one, whose JSON
    /// the caller owns.
    /// </summary>
    public JsonDocument? Json;

    public PrefabDocument(string path, ReadContext ctx, PrefabDocument? parent)
    {
        Path = path;
        Ctx = ctx;
        Parent = parent;
        // An included document takes over its parent's list, so the outermost document sees the
        // nested ones as well.
        All = parent?.All ?? new List<PrefabDocument>();
        All.Add(this);
    }

    /// <summary>This document or one that includes it is the prefab at <paramref name="path"/>.</summary>
    public bool Includes(string path)
    {
        // Looks at this document and those that include it, not at siblings. If A includes B and B
        // names A, the walk from B finds A and reports a cycle, while A may include B twice side
        // by side.
        for (var d = this; d != null; d = d.Parent)
            if (d.Path == path) return true;
        return false;
    }
}

/// <summary>Resolves {"$ref": "Body/Hips#Rigidbody"} against the prefab being read: a path from its root, then an optional component type.</summary>
internal sealed class PrefabScope(GameObject root)
{
    public object? Resolve(string reference, Type fieldType, ReadContext ctx, string at)
    {
        // Splits at the first '#': "Body/Hips#Rigidbody" gives the path "Body/Hips" and the type
        // "Rigidbody". In "#Rigidbody" the path is empty, which means the root itself.
        int hash = reference.IndexOf('#');
        var objectPath = hash < 0 ? reference : reference[..hash];
        var typeName = hash < 0 ? null : reference[(hash + 1)..];
        GameObject? target = objectPath is "" or "." ? root : root.transformUnchecked.Find(objectPath)?.gameObjectUnchecked;
        if (target == null)
        {
            ctx.Error(at, $"\"$ref\" '{reference}': no object at '{objectPath}' under the prefab root '{root.name}'");
            return null;
        }
        if (typeName != null)
        {
            Component? found = null;
            // Takes the first match in component order, so with two components of the same type
            // the earlier one is used.
            foreach (var c in target.components)
                if (NameMatches(c.GetType(), typeName)) { found = c; break; }
            if (found == null)
            {
                ctx.Error(at, $"\"$ref\" '{reference}': '{target.name}' has no {typeName}");
                return null;
            }
            if (fieldType.IsInstanceOfType(found)) return found;
            // A GameObject field may name a component too: it receives the object, and the type
            // name serves as a check that the component is there.
            if (fieldType == typeof(GameObject)) return target;
            ctx.Error(at, $"\"$ref\" '{reference}' is a {found.GetType().Name}, which does not fit a {fieldType.Name} field");
            return null;
        }
        if (fieldType == typeof(GameObject)) return target;
        // With no type in the reference, the field's own type says which component to look for.
        if (typeof(Component).IsAssignableFrom(fieldType))
        {
            var c = target.GetComponent(fieldType);
            if (c != null) return c;
            ctx.Error(at, $"\"$ref\" '{reference}': '{target.name}' has no {fieldType.Name}");
            return null;
        }
        ctx.Error(at, $"\"$ref\" points at objects and components, not at a {fieldType.Name}");
        return null;
    }

    /// <summary>
    /// Compares the simple, case-sensitive name with the type, its base classes and its interfaces,
    /// so "Behaviour" finds a component derived from Behaviour.
    /// </summary>
    private static bool NameMatches(Type t, string name)
    {
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            if (c.Name == name) return true;
        foreach (var i in t.GetInterfaces())
            if (i.Name == name) return true;
        return false;
    }
}

/// <summary>Named C# builders for prefab subtrees: a node {"$builder": "HumanoidRig", ...} is replaced by what the builder returns.</summary>
public static class PrefabBuilders
{
    /// <summary>
    /// Registers with the current content manager, so one must be running, and the builder must be
    /// there before a prefab that names it is read.
    /// </summary>
    public static void Register(string name, Func<JsonElement, GameObject> builder)
        => ContentManager.Current.RegisterPrefabBuilder(name, builder);
}
