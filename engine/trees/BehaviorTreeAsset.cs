/*
 * Holds a behaviour tree as a template and makes a separate copy of it for each tree that runs. A
 * template is filled either by the constructor, which throws on a bad shape, or by the nested
 * reader, which reports problems to the read context. Both routes end in one walk that lists the
 * tasks and private variables, and copying relies on those lists, so the walk must come first.
 * Copying then makes empty tasks and variables, records each original beside its copy in a map,
 * and only afterwards fills in values through that map.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Engine.Trees;

/// <summary>
/// An authored behaviour tree (content/BehaviorTrees/**.json, or built in code): its declared variables and
/// its root task. The asset is a template: it never runs; every <see cref="BehaviorTree"/> that uses it gets
/// its own copy of every task and of every variable.
/// <code>
/// { "variables": [ { "name": "Level", "type": "SharedLevel" }, { "name": "Speed", "type": "SharedFloat", "value": 2.5 } ],
///   "root": { "$type": "Sequence", "children": [ { "$type": "SomeTask", "Level": { "$var": "Level" }, "Seconds": 0.5 } ] } }
/// </code>
/// </summary>
public sealed class BehaviorTreeAsset : EngineObject, IReadsOwnContent
{
    /// <summary>
    /// In declaration order, which each copy's variable array repeats. These are the template's own
    /// objects, whose values serve as the starting values.
    /// </summary>
    private readonly List<TreeVariable> _variables = new();
    /// <summary>
    /// Stays null until the constructor or the reader sets it, and also when the reader cannot
    /// build the root task.
    /// </summary>
    private TreeTask? _root;

    // The template's parts, found once: every task in tree order, and the private variables.
    private TreeTask[] _tasks = Array.Empty<TreeTask>();
    private TreeVariable[] _privateVariables = Array.Empty<TreeVariable>();

    /// <summary>Used by the content reader; build trees in code with the other constructor.</summary>
    public BehaviorTreeAsset() { }

    /// <summary>
    /// A tree from code. Task fields that hold one of <paramref name="variables"/> share the tree's instance
    /// of it; any other variable they hold stays private to the task. Names must be unique and not empty;
    /// a decorator needs exactly one child; a task may appear only once.
    /// </summary>
    public BehaviorTreeAsset(TreeTask root, params TreeVariable[] variables)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(variables);
        // Ordinal comparison makes names case-sensitive: "Speed" and "speed" can both be declared,
        // but a second "Speed" throws.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in variables)
        {
            ArgumentNullException.ThrowIfNull(v, nameof(variables));
            if (v.Name.Length == 0) throw new ArgumentException("A tree variable needs a name.", nameof(variables));
            if (!names.Add(v.Name)) throw new ArgumentException($"The tree variable '{v.Name}' is declared twice.", nameof(variables));
            // The flag is set on the caller's own object, since the asset keeps that object and
            // not a copy. Task fields are matched to declared variables by reference, so they must
            // hold this same instance.
            v.IsShared = true;
            _variables.Add(v);
        }
        _root = root;
        // The walk starts from the root field, so that must be set first. It gathers the problems
        // instead of stopping at the first, and the exception then lists them together.
        var problems = Index();
        if (problems.Count > 0) throw new ArgumentException(string.Join("; ", problems));
    }

    public TreeTask Root => _root ?? throw new InvalidOperationException($"The behaviour tree '{name}' has no root task.");

    /// <summary>The declared variables with their starting values, in declaration order.</summary>
    public IReadOnlyList<TreeVariable> Variables => _variables;

    // ---- making a tree's own copy ----

    internal sealed record Instance(TreeTask Root, TreeVariable[] Variables, TreeTask[] Tasks);

    /// <summary>
    /// A fresh copy of the template for <paramref name="owner"/>: authored fields are copied as cloning copies
    /// them, tasks and variables inside them point at the copy's own, declared variables at the tree's.
    /// </summary>
    internal Instance Instantiate(BehaviorTree owner)
    {
        // Maps each template task and variable to its copy. Keys compare by reference, so two
        // different tasks or variables stay apart even if their types define equality by value.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var variables = new TreeVariable[_variables.Count];
        // Makes the shells before copying any value. A task field may point at a task that comes
        // later in the tree, and the map must already hold that later copy when the field is
        // filled.
        for (int i = 0; i < variables.Length; i++) variables[i] = EmptyCopy(_variables[i], map);
        foreach (var v in _privateVariables) EmptyCopy(v, map);
        var tasks = new TreeTask[_tasks.Length];
        for (int i = 0; i < tasks.Length; i++)
        {
            // Index i means the same task in the template list and in the new one; the field loop
            // below pairs them that way, and the tree order carries over to the copy.
            var copy = (TreeTask)ReadContext.Create(_tasks[i].GetType());
            copy.owner = owner;
            map[_tasks[i]] = copy;
            tasks[i] = copy;
        }
        // Values wait until the map holds all variables and tasks, because a variable's value is
        // copied through the map too.
        foreach (var v in _variables) ((TreeVariable)map[v]).SetValue(CloneService.CopyValue(v.GetValue(), map));
        foreach (var v in _privateVariables) ((TreeVariable)map[v]).SetValue(CloneService.CopyValue(v.GetValue(), map));
        // Overwrites whatever the new task's constructor put in its authored fields with the
        // template's values, redirected through the map to this copy's own parts.
        for (int i = 0; i < tasks.Length; i++)
            foreach (var f in AuthoredFields.Of(_tasks[i].GetType()))
                f.SetValue(tasks[i], CloneService.CopyValue(f.GetValue(_tasks[i]), map));
        return new Instance((TreeTask)map[_root!], variables, tasks);
    }

    /// <summary>
    /// Makes a variable of the same concrete type with its name and shared flag but not its value,
    /// which the caller sets once the map is full.
    /// </summary>
    private static TreeVariable EmptyCopy(TreeVariable v, Dictionary<object, object> map)
    {
        var copy = (TreeVariable)ReadContext.Create(v.GetType());
        copy.Name = v.Name;
        copy.IsShared = v.IsShared;
        map[v] = copy;
        return copy;
    }

    /// <summary>
    /// Finds every task (tree order) and private variable the template holds, looking wherever cloning
    /// copies values (fields, arrays, lists, dictionaries, [Serializable] objects), and checks the shape.
    /// </summary>
    private List<string> Index()
    {
        var problems = new List<string>();
        var tasks = new List<TreeTask>();
        var privates = new List<TreeVariable>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // Declared variables count as seen from the start, so a task field holding one does not
        // add it to the private list. Otherwise it would get a second copy that replaces the
        // tree's own in the map.
        foreach (var v in _variables) seen.Add(v);

        void Visit(object? value)
        {
            switch (value)
            {
                // These end the walk. Engine objects are references to things outside the tree, so
                // their fields are not searched for tasks.
                case null or string or EngineObject or Delegate:
                    return;
                case TreeTask task:
                    // A repeated task is reported and not entered again, which also ends the
                    // recursion if a task holds itself somewhere below.
                    if (!seen.Add(task))
                    {
                        problems.Add($"the task {task.Describe()} appears twice in the tree; each place needs its own task");
                        return;
                    }
                    // Added before its fields are visited, so a parent precedes its children: a
                    // sequence holding A and then B is listed as sequence, A, B.
                    tasks.Add(task);
                    if (task is ParentTask parent)
                    {
                        // The count is checked only when the parent type names a required number;
                        // a null there allows any count. A missing list is a problem for either
                        // kind.
                        if (parent.children == null) problems.Add($"{task.Describe()} has no children list");
                        else if (parent.RequiredChildren is int n && parent.children.Count != n)
                            problems.Add($"{task.Describe()} takes exactly {n} child, found {parent.children.Count}");
                    }
                    foreach (var f in AuthoredFields.Of(task.GetType())) Visit(f.GetValue(task));
                    return;
                case TreeVariable variable:
                    // Several fields may hold the same private variable. It is listed once, so
                    // they share one copy in each tree as they do in the template.
                    if (seen.Add(variable)) privates.Add(variable);
                    return;
            }
            var t = value.GetType();
            // Numbers, enums and other structs are leaves here.
            if (t.IsValueType) return;
            // A list or object reached by two paths is walked once, which also stops cycles among
            // containers.
            if (!seen.Add(value)) return;
            if (value is IDictionary dict)
            {
                // Only dictionary values are walked, not keys.
                foreach (DictionaryEntry e in dict) Visit(e.Value);
                return;
            }
            if (value is IList list)
            {
                foreach (var item in list) Visit(item);
                return;
            }
            if (t.IsDefined(typeof(SerializableAttribute), false))
                foreach (var f in AuthoredFields.Of(t)) Visit(f.GetValue(value));
        }

        Visit(_root);
        _tasks = tasks.ToArray();
        _privateVariables = privates.ToArray();
        return problems;
    }

    // ---- reading a tree file ----

    void IReadsOwnContent.ReadContent(JsonElement e, ReadContext ctx, string path)
    {
        var reader = new TreeReader(ctx, this);
        reader.ReadDocument(e, path);
        // The reader has checked the shape with exact paths; this only gathers the parts.
        if (_root != null) Index();
    }

    /// <summary>Reads the tree document: the variables first, wherever they appear, then the tasks that bind them.</summary>
    private sealed class TreeReader
    {
        private readonly ReadContext _ctx;
        private readonly BehaviorTreeAsset _asset;
        /// <summary>
        /// Filled by the declarations and read when tasks bind with "$var", so it must be complete
        /// before the first task is read.
        /// </summary>
        private readonly Dictionary<string, TreeVariable> _byName = new(StringComparer.Ordinal);

        public TreeReader(ReadContext ctx, BehaviorTreeAsset asset)
        {
            _ctx = ctx;
            _asset = asset;
        }

        private TypeRegistry Types => _ctx.Manager?.Types ?? TypeRegistry.Current;

        public void ReadDocument(JsonElement e, string path)
        {
            // Both parts are only remembered during the loop and read after it, so a file may put
            // "root" before "variables" and its bindings still resolve.
            JsonElement? variables = null, root = null;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "variables": variables = p.Value; break;
                    case "root": root = p.Value; break;
                    default:
                        _ctx.Error($"{path}.{p.Name}", $"a behaviour tree has \"variables\" and \"root\", not \"{p.Name}\"");
                        break;
                }
            }
            if (variables is { } vars) ReadVariables(vars, path + ".variables");
            if (root is not { } r)
            {
                _ctx.Error(path, "a behaviour tree needs a \"root\" task");
                return;
            }
            // A root that cannot be read leaves the field null, and the caller then skips the
            // indexing walk.
            _asset._root = ReadTask(r, typeof(TreeTask), path + ".root");
        }

        private void ReadVariables(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                _ctx.Error(path, $"expected an array of {{\"name\", \"type\"}} objects, found {ReadContext.Kind(e)}");
                return;
            }
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var v = ReadDeclaration(item, $"{path}[{i}]");
                if (v != null)
                {
                    v.IsShared = true;
                    _asset._variables.Add(v);
                    _byName.Add(v.Name, v);
                }
                // Counts rejected entries too, so the index in an error path matches the file: if
                // entry 0 is bad, the next is still reported as [1].
                i++;
            }
        }

        private TreeVariable? ReadDeclaration(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                _ctx.Error(path, $"expected {{\"name\": ..., \"type\": ...}}, found {ReadContext.Kind(e)}");
                return null;
            }
            string? name = null, typeName = null;
            JsonElement? value = null;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name" when p.Value.ValueKind == JsonValueKind.String: name = p.Value.GetString(); break;
                    case "type" when p.Value.ValueKind == JsonValueKind.String: typeName = p.Value.GetString(); break;
                    case "value": value = p.Value; break;
                    // Reached only when the text-only cases above did not match, so the value here
                    // has the wrong JSON kind.
                    case "name" or "type":
                        _ctx.Error($"{path}.{p.Name}", $"\"{p.Name}\" takes text, found {ReadContext.Kind(p.Value)}");
                        return null;
                    default:
                        _ctx.Error($"{path}.{p.Name}", $"a tree variable has \"name\", \"type\" and an optional \"value\", not \"{p.Name}\"");
                        break;
                }
            }
            if (string.IsNullOrEmpty(name))
            {
                _ctx.Error(path, "a tree variable needs a \"name\"");
                return null;
            }
            if (_byName.ContainsKey(name))
            {
                _ctx.Error(path + ".name", $"the tree variable '{name}' is declared twice");
                return null;
            }
            if (string.IsNullOrEmpty(typeName))
            {
                _ctx.Error(path, $"the tree variable '{name}' needs a \"type\" such as \"SharedFloat\"");
                return null;
            }
            var t = Types.Find(typeName);
            if (t == null || !typeof(TreeVariable).IsAssignableFrom(t))
            {
                _ctx.Error(path + ".type", t == null
                    ? $"unknown variable type '{typeName}'"
                    : $"'{typeName}' is not a tree variable type (those derive from TreeVariable<T>)");
                return null;
            }
            var v = (TreeVariable)ReadContext.Create(t);
            v.Name = name;
            // The initial value is read last because its expected type comes from the variable,
            // and "value" may stand before "type" in the file.
            if (value is { } initial) Assign(v, initial, path + ".value");
            return v;
        }

        /// <summary>Reads a literal into <paramref name="v"/>, reporting a value of the wrong kind at <paramref name="path"/>.</summary>
        private void Assign(TreeVariable v, JsonElement literal, string path)
        {
            var items = _ctx.Problems.Items;
            // Marks where this read's problems begin. With 3 problems already listed, only those
            // from index 3 on are checked, so earlier errors elsewhere do not block this value.
            // Warnings do not block it either.
            int before = items.Count;
            var value = _ctx.Read(literal, v.ValueType, path);
            for (int k = before; k < items.Count; k++)
                if (!items[k].IsWarning) return;
            try
            {
                // A value that reads well can still be refused by the variable; that becomes a
                // content error at the literal's path instead of ending the read.
                v.SetValue(value);
            }
            catch (ArgumentException ex)
            {
                _ctx.Error(path, ex.Message);
            }
        }

        private TreeTask? ReadTask(JsonElement e, Type declared, string path)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                _ctx.Error(path, $"expected a task {{\"$type\": ...}}, found {ReadContext.Kind(e)}");
                return null;
            }
            var t = _ctx.ConcreteType(e, declared, path);
            if (t == null) return null;
            TreeTask task;
            try
            {
                task = (TreeTask)ReadContext.Create(t);
            }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                // An exception thrown inside the task's constructor arrives wrapped, so the inner
                // message is preferred; a missing constructor has no inner exception and reports
                // its own.
                _ctx.Error(path, $"cannot create a {t.Name}: {(ex.InnerException ?? ex).Message}");
                return null;
            }
            var plan = AuthoredFields.Of(t);
            // Called with a member's name, value and path. It handles variables, tasks and task
            // lists, which need this reader's name table and recursion, and returns false for a
            // member it does not handle.
            _ctx.FillFields(task, e, path, (member, value, at) =>
            {
                FieldInfo? field = null;
                foreach (var f in plan) if (AuthoredFields.ContentName(f) == member) { field = f; break; }
                if (field == null) return false;
                var ft = field.FieldType;
                if (typeof(TreeVariable).IsAssignableFrom(ft))
                {
                    var v = ReadVariableField(value, ft, member, at);
                    if (v != null) field.SetValue(task, v);
                    return true;
                }
                if (typeof(TreeTask).IsAssignableFrom(ft))
                {
                    // An explicit null clears the field without an error, whereas any other value
                    // that is not an object is reported.
                    field.SetValue(task, value.ValueKind == JsonValueKind.Null ? null : ReadTask(value, ft, at));
                    return true;
                }
                var element = ListElement(ft);
                if (element != null && typeof(TreeTask).IsAssignableFrom(element))
                {
                    field.SetValue(task, ReadTaskList(value, ft, element, at));
                    return true;
                }
                return false;
            });
            // A null list also fails this test, because null differs from any number, and it is
            // reported as 0 found.
            if (task is ParentTask parent && parent.RequiredChildren is int n && parent.children?.Count != n)
                _ctx.Error(path, $"{task.Describe()} takes exactly {n} child in \"children\", found {parent.children?.Count ?? 0}");
            // A variable field the file leaves out still gets a private variable, so tasks never meet null.
            foreach (var f in plan)
                if (typeof(TreeVariable).IsAssignableFrom(f.FieldType) && f.GetValue(task) == null && !f.FieldType.IsAbstract)
                {
                    // Runs after the file's fields are filled, so it also covers a field whose
                    // binding was rejected. An abstract field type cannot be created, so such a
                    // field stays null.
                    var v = (TreeVariable)ReadContext.Create(f.FieldType);
                    v.Name = AuthoredFields.ContentName(f);
                    f.SetValue(task, v);
                }
            return task;
        }

        private static Type? ListElement(Type t)
        {
            if (t.IsArray) return t.GetElementType();
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
            return null;
        }

        private object? ReadTaskList(JsonElement e, Type listType, Type element, string path)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                _ctx.Error(path, $"expected an array of tasks, found {ReadContext.Kind(e)}");
                // Gives an empty list, not null, so later code can still count and walk the
                // children after the error.
                return listType.IsArray ? Array.CreateInstance(element, 0) : Activator.CreateInstance(listType);
            }
            var items = new List<TreeTask>();
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var task = ReadTask(item, element, $"{path}[{i}]");
                // A task that fails to read is dropped, so three entries with a broken second give
                // two tasks, while the third is still reported as [2]. The shorter list can also
                // trigger the child count error in the parent.
                if (task != null) items.Add(task);
                i++;
            }
            if (listType.IsArray)
            {
                var arr = Array.CreateInstance(element, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(listType, items.Count)!;
            foreach (var task in items) list.Add(task);
            return list;
        }

        /// <summary>{"$var": "Name"} shares the tree's variable; anything else is a literal for a private one.</summary>
        private TreeVariable? ReadVariableField(JsonElement e, Type fieldType, string member, string path)
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$var", out var nameElement))
            {
                foreach (var p in e.EnumerateObject())
                    if (p.Name != "$var") _ctx.Error($"{path}.{p.Name}", "a {\"$var\": name} binding takes nothing else");
                if (nameElement.ValueKind != JsonValueKind.String)
                {
                    _ctx.Error(path + ".$var", $"\"$var\" takes a variable name, found {ReadContext.Kind(nameElement)}");
                    return null;
                }
                var name = nameElement.GetString()!;
                if (!_byName.TryGetValue(name, out var shared))
                {
                    var known = _asset._variables.Count == 0 ? "none" : string.Join(", ", _asset._variables.Select(v => v.Name));
                    _ctx.Error(path, $"unknown variable '{name}' (the tree declares: {known})");
                    return null;
                }
                // A field declared with a base type accepts a variable of any type derived from
                // it.
                if (!fieldType.IsInstanceOfType(shared))
                {
                    _ctx.Error(path, $"the variable '{name}' is a {shared.GetType().Name}, but {member} takes a {ReadContext.TypeName(fieldType)}");
                    return null;
                }
                // Returns the declared object itself. That identity is what lets the indexing walk
                // tell it from a private variable and lets each copy bind its tasks to one
                // variable.
                return shared;
            }
            // A literal needs a concrete type to hold it, so a field of an abstract type can only
            // be bound by name.
            if (fieldType.IsAbstract)
            {
                _ctx.Error(path, $"{member} is a {ReadContext.TypeName(fieldType)}: bind it with {{\"$var\": name}}");
                return null;
            }
            var v = (TreeVariable)ReadContext.Create(fieldType);
            v.Name = member;
            // If the literal is rejected, the variable is still returned with the value it was
            // created with, so the field is not left null.
            Assign(v, e, path);
            return v;
        }
    }
}
