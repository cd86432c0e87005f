/*
 * Exercises the path from prefab JSON to live objects: a temporary ContentFolder holds the
 * documents, Start opens a runtime on it, Content.Load builds a sleeping template, and
 * EngineObject.Instantiate copies that template. Value factories and prefab builders that a test
 * registers itself go in after Start and before the load that needs them. Musket.AwakeCount is a
 * static counter, so a test that counts sets it to zero first. PrefabTests covers references,
 * cloning, error reports, builders and "$extend"; PrefabReferenceTests covers "$prefab", which
 * places a copy of another document inside the one being read.
 */
using System.Reflection;
using System.Text.Json;

namespace Engine.Tests.ContentLoading;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The tests depend on
/// that, because Content, PrefabReader, PrefabBuilders and Musket.AwakeCount are static and shared
/// by them.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class PrefabTests
{
    /// <summary>
    /// Puts the value forms into one document. The field's type decides what a path yields:
    /// "Barrel" fills a Transform and "Body" a GameObject, while "Body/Scope#MusketSight" picks a
    /// component on the object at that path. The component stands before the children it points at,
    /// so references can be resolved only once the children exist. Layers appear both as a name and
    /// as a number, and Body is inactive, so the lookup of Body/Scope has to work through an
    /// inactive parent.
    /// </summary>
    private const string MusketJson = """
        { "name": "Musket", "layer": "Weapon", "tag": "Untagged",
          "transform": { "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "$type": "Musket",
              "Barrel": { "$ref": "Barrel" },
              "Sight": { "$ref": "Body/Scope#MusketSight" },
              "Stock": { "$ref": "Body" },
              "Self": { "$ref": "" },
              "Mounts": [ { "$ref": "Barrel" }, { "$ref": "Body/Scope" } ],
              "Projectile": "Prefabs/Ball",
              "Mesh": { "$mesh": "box", "size": [0.1, 0.2, 0.9] },
              "PoolCount": 12, "Recoil": [0, 0.1, -0.3], "Grade": "Rare", "_spread": 0.25 } ],
          "children": [
            { "name": "Barrel", "layer": 15, "transform": { "position": [0, 0.03, 0.45] } },
            { "name": "Body", "active": false, "children": [
                { "name": "Scope", "components": [ { "$type": "MusketSight", "zoom": 4, "enabled": false } ] } ] },
            { "$builder": "TestRig", "bones": 2, "name": "Rig", "transform": { "position": [0, -1, 0] } } ] }
        """;

    /// <summary>
    /// The musket gives its layer as text, so the folder needs Project/Physics.json, where layer
    /// names are defined. Ball is a document of its own, which lets the tests tell a reference to
    /// another asset from a reference inside the template. The caller owns the folder and disposes
    /// it.
    /// </summary>
    private static ContentFolder Folder() => new ContentFolder()
        .Write("Project/Physics.json", ContentFolder.Physics)
        .Write("Prefabs/Musket.json", MusketJson)
        .Write("Prefabs/Ball.json", """{ "components": [ { "$type": "MusketSight" } ] }""");

    /// <summary>
    /// The "$mesh" key selects this factory, and the factory receives the whole JSON object, so it
    /// reads both the shape under "$mesh" and the "size" beside it. The size goes through
    /// ContentJson.Options, which turns the array [0.1, 0.2, 0.9] into a Vector3. GetProperty
    /// throws when a key is absent, so "size" is required here. Without the registration the load
    /// fails as it does for "$sprite" in the test of broken references.
    /// </summary>
    private static void RegisterFakeMesh()
        => PrefabReader.RegisterValueFactory("$mesh", e => new FakeMesh
        {
            shape = e.GetProperty("$mesh").GetString()!,
            size = JsonSerializer.Deserialize<Vector3>(e.GetProperty("size"), ContentJson.Options),
        });

    /// <summary>
    /// Loads the musket document once and follows its values into the template: what is asleep,
    /// what is shared, and where each kind of reference ends up.
    /// </summary>
    [Fact]
    public void A_prefab_document_builds_a_sleeping_template_with_its_references_inside()
    {
        using var folder = Folder();
        using var rt = folder.Start();
        RegisterFakeMesh();
        // Set to zero before the load, so that the zero checked afterwards shows that building the
        // template woke nothing.
        Musket.AwakeCount = 0;

        var template = Content.Load<GameObject>("Prefabs/Musket");
        var m = template.GetComponent<Musket>()!;

        // A second load of the same path returns the same template, and asking for a component
        // type returns the component on that template instead of building another.
        Assert.Same(template, Content.Load<GameObject>("Prefabs/Musket"));
        Assert.Same(m, Content.Load<Musket>("Prefabs/Musket"));
        Assert.False(template.activeInHierarchy);
        Assert.Equal(0, Musket.AwakeCount);
        // Even a search that includes inactive objects must not find the template, or game code
        // would pick up an object that was never placed in the scene.
        Assert.Null(Objects.FindFirst<Musket>(includeInactive: true));

        Assert.Equal(6, template.layer);
        Assert.True(template.transform.localPosition == new Vector3(1, 2, 3));
        Assert.True(template.transform.localScale == new Vector3(2, 2, 2));
        Assert.Equal(90f, template.transform.localEulerAngles.y, 3);
        Assert.Same(template.transform.Find("Barrel"), m.Barrel);
        // A numeric layer is taken as it stands, whereas "Weapon" above had to be looked up and
        // gave 6.
        Assert.Equal(15, m.Barrel!.gameObject.layer);
        Assert.Same(template.transform.Find("Body/Scope")!.GetComponent<MusketSight>(), m.Sight);
        Assert.False(m.Sight!.enabled);
        Assert.Equal(4f, m.Sight.zoom);
        Assert.False(template.transform.Find("Body")!.gameObject.activeSelf);
        Assert.Same(template.transform.Find("Body")!.gameObject, m.Stock);
        Assert.Same(m, m.Self);
        // References inside a list are resolved element by element and keep the order of the
        // document.
        Assert.Equal(new[] { m.Barrel, template.transform.Find("Body/Scope") }, m.Mounts);
        Assert.Same(Content.Load<GameObject>("Prefabs/Ball"), m.Projectile);
        Assert.Equal("box", m.Mesh!.shape);
        Assert.True(m.Mesh.size == new Vector3(0.1f, 0.2f, 0.9f));
        Assert.Equal(12, m.PoolCount);
        Assert.Equal(Rarity.Rare, m.Grade);
        // The document fills the field "_spread" by its own name; the test reads the value back
        // through Spread.
        Assert.Equal(0.25f, m.Spread);
        var rig = template.transform.Find("Rig")!;
        // Bone numbers start at 0, so with "bones": 2 the last one is Bone1. Finding it shows that
        // the builder received the node's own arguments.
        Assert.NotNull(rig.Find("Hips/Bone1"));
        // The node's name and transform are applied to the object that the builder returned.
        Assert.True(rig.localPosition == new Vector3(0, -1, 0));
    }

    /// <summary>
    /// Checks cloning against the JSON reader: both should work from the field list in
    /// AuthoredFields, so a field that JSON fills but cloning skips makes the loop below fail.
    /// </summary>
    [Fact]
    public void Instantiating_a_template_twice_gives_independent_copies_and_json_and_cloning_agree_field_for_field()
    {
        using var folder = Folder();
        using var rt = folder.Start();
        RegisterFakeMesh();
        var template = Content.Load<GameObject>("Prefabs/Musket");
        var source = template.GetComponent<Musket>()!;
        // Set to zero after the template is loaded, so the expected 2 is one wake for each clone.
        Musket.AwakeCount = 0;

        var a = EngineObject.Instantiate(template).GetComponent<Musket>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Musket>()!;

        Assert.Equal(2, Musket.AwakeCount);
        foreach (var copy in new[] { a, b })
        {
            // References that pointed inside the template must now point inside the clone. If one
            // kept its old target, a live musket would be moving the barrel of the sleeping
            // template.
            Assert.True(copy.Barrel!.IsChildOf(copy.transform));
            Assert.True(copy.Sight!.transform.IsChildOf(copy.transform));
            Assert.Same(copy, copy.Self);
            Assert.All(copy.Mounts, t => Assert.True(t.IsChildOf(copy.transform)));
            Assert.Same(source.Projectile, copy.Projectile); // another asset: shared
            // The value made by the mesh factory is also shared between the copies, not built
            // again.
            Assert.Same(source.Mesh, copy.Mesh);
        }
        Assert.NotSame(a.Barrel, b.Barrel);

        // Every field the document filled is one cloning copies, with the same meaning.
        foreach (var f in AuthoredFields.Of(typeof(Musket)))
        {
            var s = f.GetValue(source);
            var c = f.GetValue(a);
            // The order of the cases matters. References inside the hierarchy cannot be equal
            // between template and clone, so they are compared by path: Mounts aside, Sight gives
            // "Body/Scope" on both sides. Projectile is a GameObject outside the template, fails
            // the when clause and reaches the default, where the same object is expected. A null
            // value matches no type pattern and ends in the default as well. Lists are compared by
            // count alone; the loop over both copies has already checked where the Mounts point.
            switch (s)
            {
                case Component sc: Assert.Equal(PathOf(sc.transform, template.transform), PathOf(((Component)c!).transform, a.transform)); break;
                case GameObject sg when sg.transform.IsChildOf(template.transform):
                    Assert.Equal(PathOf(sg.transform, template.transform), PathOf(((GameObject)c!).transform, a.transform)); break;
                case System.Collections.IList sl: Assert.Equal(sl.Count, ((System.Collections.IList)c!).Count); break;
                default: Assert.Equal(s, c); break;
            }
        }
        // Checks the field list itself, since the loop above would pass without testing anything
        // if the list were empty. The field _spread belongs to it, while Shots and _hidden do not.
        Assert.Contains(AuthoredFields.Of(typeof(Musket)), f => f.Name == "_spread");
        Assert.DoesNotContain(AuthoredFields.Of(typeof(Musket)), f => f.Name is "Shots" or "_hidden");

        // Changing one clone must not reach the other or the template. Clearing a.Mounts would
        // empty b.Mounts too if cloning had copied the list reference instead of the list.
        a.PoolCount = 1;
        a.Mounts.Clear();
        Assert.Equal(12, b.PoolCount);
        Assert.Equal(2, b.Mounts.Count);
        Assert.Equal(12, source.PoolCount);
    }

    /// <summary>
    /// Builds the path by walking up from t and putting each name in front, so Scope under Body
    /// gives "Body/Scope" and the root itself gives an empty path. The object t must be the root or
    /// lie below it, because otherwise the walk runs past the top of the hierarchy and fails on a
    /// null parent.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x != root; x = x.parent!) parts.Insert(0, x.name);
        return string.Join("/", parts);
    }

    /// <summary>
    /// One load has to collect the problems of the whole document instead of stopping at the first,
    /// so that an author can correct them in one pass.
    /// </summary>
    [Fact]
    public void Fields_outside_the_authored_plan_and_broken_references_are_all_reported_together()
    {
        using var folder = new ContentFolder()
            .Write("Project/Physics.json", ContentFolder.Physics)
            .Write("Prefabs/Broken.json", """
                { "layer": "Lava", "colour": 1,
                  "components": [
                    { "$type": "Musket", "Shots": 3, "_hidden": 1, "Barrel": { "$ref": "Nowhere" },
                      "Sight": { "$ref": "#MusketSight" }, "Projectile": "Prefabs/Missing", "Mesh": { "$sprite": "box" } },
                    { "$type": "Blunderbuss" },
                    { "$type": "Transform" } ],
                  "children": [ { "$builder": "NoSuchRig" } ] }
                """);
        using var rt = folder.Start();
        var e = Assert.Throws<ContentLoadException>(() => Content.Load<GameObject>("Prefabs/Broken"));
        // Most entries are a JSON path followed by the message. The missing projectile is matched
        // by its file name alone, and the check does not depend on the order of the problems.
        string[] expected =
        [
            "$.layer: unknown layer 'Lava'",
            "$.colour: unknown prefab member 'colour'",
            "$.components[0].Shots: 'Shots' is not an authored field of Musket",
            "$.components[0]._hidden: '_hidden' is not an authored field of Musket",
            "$.components[0].Barrel: \"$ref\" 'Nowhere': no object at 'Nowhere'",
            "$.components[0].Sight: \"$ref\" '#MusketSight': 'Broken' has no MusketSight",
            "content/Prefabs/Missing.json",
            "$.components[0].Mesh: no value factory is registered for \"$sprite\"",
            "$.components[1].$type: unknown type 'Blunderbuss'",
            "$.components[2]: every object already has its Transform",
            "$.children[0].$builder: no prefab builder named 'NoSuchRig'",
        ];
        foreach (var x in expected) Assert.Contains(x, e.Message);
        // The missing projectile is filtered out because its message speaks of
        // content/Prefabs/Missing.json; the remaining problems must name the document being read.
        Assert.All(e.Problems.Where(p => !p.Message.Contains("Missing")), p => Assert.Equal("content/Prefabs/Broken.json", p.File));
        // A failed template leaves nothing behind and fails the same way next time.
        Assert.Same(e, Assert.Throws<ContentLoadException>(() => Content.Load<GameObject>("Prefabs/Broken")));
    }

    /// <summary>
    /// A content path in a field is a reference to a template, so Chain may name itself and gets
    /// the instance that is still being built. A "$prefab" node that names its own document is an
    /// error instead, since it would nest copies without end.
    /// </summary>
    [Fact]
    public void Code_registered_prefab_builders_and_self_referencing_prefabs_work()
    {
        using var folder = new ContentFolder()
            .Write("Prefabs/Chain.json", """{ "components": [ { "$type": "Musket", "Projectile": "Prefabs/Chain" } ] }""")
            .Write("Levels/Camp.json", """{ "children": [ { "$builder": "Tent", "name": "Tent" } ] }""");
        using var rt = folder.Start();
        // The builder calls its object "canvas", but the node says "name": "Tent". Finding it as
        // Tent below shows that the name in the document wins.
        PrefabBuilders.Register("Tent", args => new GameObject("canvas"));

        var chain = Content.Load<GameObject>("Prefabs/Chain");
        Assert.Same(chain, chain.GetComponent<Musket>()!.Projectile);

        // The path is written with a backslash although the file was written with a slash; both
        // must lead to the same document. Its root has no "name", so it takes the file name, Camp.
        var camp = Content.Load<GameObject>("Levels\\Camp");
        Assert.Equal("Camp", camp.name);
        Assert.NotNull(camp.transform.Find("Tent"));
    }

    /// <summary>
    /// An "$extend" node changes an object that a builder has already made instead of adding a
    /// child. References inside it still start at the root of the document: "Hips/Bone0/Muzzle" is
    /// written in full although the node is Bone0, and "#MusketSight" finds the sight on the
    /// soldier, not on the bone.
    /// </summary>
    [Fact]
    public void An_extension_adds_to_an_object_a_builder_made_and_names_a_path_that_is_not_there()
    {
        using var folder = new ContentFolder()
            .Write("Project/Physics.json", ContentFolder.Physics)
            .Write("Prefabs/Soldier.json", """
                { "$builder": "TestRig", "bones": 1, "components": [ { "$type": "MusketSight", "zoom": 2 } ],
                  "children": [
                    { "$extend": "Hips/Bone0", "layer": 15, "transform": { "position": [0, 1, 0] },
                      "components": [ { "$type": "Musket", "Barrel": { "$ref": "Hips/Bone0/Muzzle" }, "Sight": { "$ref": "#MusketSight" } } ],
                      "children": [ { "name": "Muzzle" } ] } ] }
                """)
            .Write("Prefabs/Stray.json", """
                { "$builder": "TestRig", "children": [ { "$extend": "Hips/Bone7" }, { "$extend": "Hips", "name": "Pelvis" } ] }
                """);
        using var rt = folder.Start();

        var soldier = Content.Load<GameObject>("Prefabs/Soldier");
        var bone = soldier.transform.Find("Hips/Bone0")!;
        var musket = bone.GetComponent<Musket>()!;
        Assert.Equal(15, bone.gameObject.layer);
        Assert.Equal(new Vector3(0, 1, 0), bone.localPosition);
        // Muzzle is created by the same extension that refers to it, so the reference can be
        // resolved only after the extension's children are in place.
        Assert.Same(bone.Find("Muzzle"), musket.Barrel);
        Assert.Same(soldier.GetComponent<MusketSight>(), musket.Sight);
        Assert.Single(soldier.transform.Find("Hips")!.GetComponentsInChildren<Musket>(true));   // extended, not a second bone

        // Both mistakes come back in one exception. Bone7 does not exist on the rig, and an
        // extension may not carry a "name". The message calls the root 'Stray' because an unnamed
        // root takes its file name.
        var e = Assert.Throws<ContentLoadException>(() => Content.Load<GameObject>("Prefabs/Stray"));
        Assert.Contains("$.children[0].$extend: no object at 'Hips/Bone7' below 'Stray' to extend", e.Message);
        Assert.Contains("$.children[1].name: unknown member 'name' of an extension", e.Message);
    }
}

/// <summary>
/// Covers "$prefab" nodes. Each makes a separate copy inside the outer prefab, unlike a content
/// path in a field, which points at the one shared template.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class PrefabReferenceTests
{
    /// <summary>
    /// Soldier holds the gun twice, once with additions and once plain. The plain copy and the
    /// gun's own template show that the additions stay with the copy they were written for.
    /// </summary>
    [Fact]
    public void A_prefab_reference_reads_the_other_document_in_place_with_its_own_references_and_takes_additions()
    {
        using var folder = new ContentFolder()
            .Write("Project/Physics.json", ContentFolder.Physics)
            .Write("Prefabs/Gun.json", """
                { "name": "Gun", "layer": 15, "transform": { "position": [0, 0, 0.2] },
                  "components": [ { "$type": "Musket", "Barrel": { "$ref": "Barrel" }, "Self": { "$ref": "" }, "PoolCount": 3 } ],
                  "children": [ { "name": "Barrel" } ] }
                """)
            .Write("Prefabs/Soldier.json", """
                { "components": [ { "$type": "MusketSight", "zoom": 2 } ],
                  "children": [
                    { "name": "Hand", "children": [
                      { "$prefab": "Prefabs/Gun", "name": "Sidearm", "active": false, "transform": { "euler": [0, 90, 0] },
                        "components": [ { "$type": "MusketSight", "zoom": 5 } ], "children": [ { "name": "Strap" } ] },
                      { "$prefab": "Prefabs/Gun" } ] },
                    { "name": "Holster", "components": [ { "$type": "Musket", "Barrel": { "$ref": "Hand/Sidearm/Barrel" } } ] } ] }
                """);
        using var rt = folder.Start();
        Musket.AwakeCount = 0;

        var soldier = Content.Load<GameObject>("Prefabs/Soldier");
        var gun = Content.Load<GameObject>("Prefabs/Gun");
        var sidearm = soldier.transform.Find("Hand/Sidearm")!;
        var plain = soldier.transform.Find("Hand/Gun")!;
        var m = sidearm.GetComponent<Musket>()!;

        // The copy's references point into the copy, never into the other prefab's own template.
        Assert.Same(sidearm.Find("Barrel"), m.Barrel);
        Assert.Same(m, m.Self);
        Assert.Same(plain.Find("Barrel"), plain.GetComponent<Musket>()!.Barrel);
        Assert.NotSame(gun.transform.Find("Barrel"), m.Barrel);
        Assert.Equal(3, m.PoolCount);
        // Its own layer and position stay; the node's additions land on the copy's root.
        Assert.Equal(15, sidearm.gameObject.layer);
        // The node gives only "euler", so the position comes from the gun's document: transform
        // members are overridden one by one, not as a block.
        Assert.True(sidearm.localPosition == new Vector3(0, 0, 0.2f));
        Assert.False(sidearm.gameObject.activeSelf);
        Assert.True(plain.gameObject.activeSelf);
        Assert.Equal(5, sidearm.GetComponent<MusketSight>()!.zoom);
        Assert.NotNull(sidearm.Find("Strap"));
        // The strap was added to the copy, so the gun's template, which other prefabs share, must
        // not have gained it.
        Assert.Null(gun.transform.Find("Strap"));
        // The outer prefab reaches into the copy by path.
        Assert.Same(sidearm.Find("Barrel"), soldier.transform.Find("Holster")!.GetComponent<Musket>()!.Barrel);
        // Nested copies sleep like the template around them, so three muskets have been read here
        // and none has woken.
        Assert.Equal(0, Musket.AwakeCount);

        // Instantiating the outer prefab copies the nested weapon too, references again remapped.
        var live = EngineObject.Instantiate(soldier);
        var liveArm = live.transform.Find("Hand/Sidearm")!;
        Assert.Same(liveArm.Find("Barrel"), liveArm.GetComponent<Musket>()!.Barrel);
        Assert.Same(liveArm.Find("Barrel"), live.transform.Find("Holster")!.GetComponent<Musket>()!.Barrel);
    }

    /// <summary>
    /// Loading re-enters itself here. Man needs the hammer, the hammer's table loads Smith, and
    /// Smith copies Man before Man is finished. Smith must still come out whole, with Hand from Man
    /// and its own Stall. This is no containment loop, because Man points at the item and does not
    /// contain Smith.
    /// </summary>
    [Fact]
    public void A_variant_read_while_the_prefab_it_copies_is_loading_further_up_copies_it()
    {
        const string Hammer = "00000000-0000-4000-8000-000000000071";
        // the man's musket names an item: that loads the tables, and one of them names the smith, a copy of the man
        using var folder = new ContentFolder()
            .Write("Prefabs/Man.json", $$"""{ "name": "Man", "components": [ { "$type": "Musket", "Item": "{{Hammer}}" } ], "children": [ { "name": "Hand" } ] }""")
            .Write("Prefabs/Smith.json", """{ "$prefab": "Prefabs/Man", "name": "Smith", "children": [ { "name": "Stall" } ] }""")
            .Write("Data/Items/tools.json", $$"""[ { "$type": "TestWeaponDef", "id": "{{Hammer}}", "prefab": "Prefabs/Smith" } ]""");
        using var rt = folder.Start();

        // Man has to be loaded first. Starting with the database would enter the circle at another
        // point and would not leave Man unfinished while Smith is read.
        var man = Content.Load<GameObject>("Prefabs/Man");
        var hammer = ContentDatabase.ById<TestWeaponDef>(Hammer);
        Assert.Same(hammer, man.GetComponent<Musket>()!.Item);
        var smith = hammer.prefab!;
        Assert.Same(Content.Load<GameObject>("Prefabs/Smith"), smith);
        Assert.NotSame(man, smith);
        Assert.Equal("Smith", smith.name);
        Assert.NotNull(smith.transform.Find("Hand"));
        Assert.NotNull(smith.transform.Find("Stall"));
        // Smith was read while the hammer's table was still loading, so this reference, too, could
        // be filled only after the table had the hammer.
        Assert.Same(hammer, smith.GetComponent<Musket>()!.Item);
    }

    /// <summary>
    /// Loop contains itself directly, while A and B contain each other. Odd collects a missing
    /// file, a value of the wrong JSON type and a member that a reference does not take.
    /// </summary>
    [Fact]
    public void A_prefab_reference_to_a_missing_or_enclosing_prefab_is_an_error_at_the_node()
    {
        using var folder = new ContentFolder()
            .Write("Prefabs/Loop.json", """{ "children": [ { "$prefab": "Prefabs/Loop" } ] }""")
            .Write("Prefabs/A.json", """{ "children": [ { "$prefab": "Prefabs/B" } ] }""")
            .Write("Prefabs/B.json", """{ "children": [ { "$prefab": "Prefabs/A" } ] }""")
            .Write("Prefabs/Odd.json", """{ "children": [ { "$prefab": "Prefabs/Nowhere" }, { "$prefab": 3 }, { "$prefab": "Prefabs/Bad", "rectTransform": {} } ] }""")
            .Write("Prefabs/Bad.json", """{ "children": [ { "name": "Ok" } ], "colour": 1 }""");
        using var rt = folder.Start();

        var loop = Assert.Throws<ContentLoadException>(() => Content.Load<GameObject>("Prefabs/Loop"));
        Assert.Contains("$.children[0].$prefab: the prefab 'Prefabs/Loop' cannot contain a copy of itself", loop.Message);
        var ab = Assert.Throws<ContentLoadException>(() => Content.Load<GameObject>("Prefabs/A"));
        // The node that closes this loop is in B's document, one level down, so the check has to
        // follow the whole chain of open prefabs and not just compare a node with its own file.
        Assert.Contains("the prefab 'Prefabs/A' cannot contain a copy of itself", ab.Message);
        var odd = Assert.Throws<ContentLoadException>(() => Content.Load<GameObject>("Prefabs/Odd"));
        Assert.Contains("$.children[0].$prefab: no prefab file content/Prefabs/Nowhere.json", odd.Message);
        Assert.Contains("$.children[1].$prefab: \"$prefab\" takes the content path of a prefab", odd.Message);
        Assert.Contains("$.children[2].rectTransform: unknown member 'rectTransform' of a prefab reference", odd.Message);
        // An error inside the included document names that document's file.
        Assert.Contains(odd.Problems, p => p.File == "content/Prefabs/Bad.json" && p.JsonPath == "$.colour");
    }
}
