/*
 * Loads behaviour trees from JSON files in a temporary content folder and checks variable binding,
 * separation between trees and the errors for broken files. A loaded asset is a shared template,
 * and each tree built from it gets its own tasks and variables, which the tests show by ticking
 * one tree and reading another. Tree and Find come from the static import of TreeTest. In the
 * tests the folder is written before the runtime starts, and as a later using variable the runtime
 * is disposed before the folder.
 */
using Engine.Tests.ContentLoading;
using Engine.Trees;
using static Engine.Tests.Trees.TreeTest;

namespace Engine.Tests.Trees;

[Collection(RuntimeCollection.Name)]
public class TreeContentTests
{
    /// <summary>
    /// One tick runs the sequence in order. Bump reads Score 3 and writes 4 back to it, Peek reads
    /// 4 and writes 5 to its own variable, Holder passes, and the repeater stays running on Idle.
    /// The tests depend on this order and these numbers.
    /// </summary>
    private const string Flow = """
        // comments and trailing commas are fine, as in all content
        { "variables": [
            { "name": "Score", "type": "SharedInt", "value": 3 },
            { "name": "Hud", "type": "SharedGameObject" },
            { "name": "Ready", "type": "SharedBool", "value": true },
          ],
          "root": { "$type": "Selector", "Name": "Top", "Comment": "falls back to idling", "children": [
            { "$type": "Sequence", "children": [
              { "$type": "BtCopyInt", "Name": "Bump", "Source": { "$var": "Score" }, "Target": { "$var": "Score" } },
              { "$type": "BtCopyInt", "Name": "Peek", "Source": { "$var": "Score" }, "Target": 100 },
              { "$type": "BtHolder", "Name": "Holder", "Flag": { "$var": "Ready" }, "Seconds": 0.5, "Text": "hello",
                "Target": { "$var": "Hud" }, "Number": { "$var": "Score" } },
              { "$type": "Repeater", "count": 2, "children": [ { "$type": "BtScripted", "Name": "Idle", "Script": "R" } ] } ] } ] } }
        """;

    [Fact]
    public void A_tree_file_binds_variables_by_name_and_gives_literals_private_variables()
    {
        using var folder = new ContentFolder().Write("BehaviorTrees/Flow.json", Flow);
        using var rt = folder.Start();
        var asset = Content.Load<BehaviorTreeAsset>("BehaviorTrees/Flow");
        // A second load of the same path returns the same asset, which is what makes it matter
        // that trees never write to it.
        Assert.Same(asset, Content.Load<BehaviorTreeAsset>("BehaviorTrees/Flow"));
        Assert.Equal(new[] { "Score", "Hud", "Ready" }, asset.Variables.Select(v => v.Name));
        Assert.Equal("Top", asset.Root.Name);
        Assert.Equal("falls back to idling", asset.Root.Comment);

        var tree = Tree(asset);
        tree.Tick();

        var bump = Find<BtCopyInt>(tree, "Bump");
        var peek = Find<BtCopyInt>(tree, "Peek");
        var holder = Find<BtHolder>(tree, "Holder");
        var score = tree.GetVariable("Score")!;
        // Seen holds what the task read, and each task writes one more than that. Peek seeing 4
        // shows that it runs after Bump and reads the same variable.
        Assert.Equal(3, bump.Seen);
        Assert.Equal(4, peek.Seen);
        Assert.Equal(4, score.GetValue());
        // Identity is checked and not just the value, because an equal copy would stop following
        // the tree's variable after the first write.
        Assert.Same(score, bump.Target);
        Assert.Same(score, holder.Number);
        Assert.Same(tree.GetVariable("Ready"), holder.Flag);
        Assert.True(holder.Flag);
        Assert.Equal(0.5f, (float)holder.Seconds);
        Assert.Equal("hello", holder.Text.Value);
        // A literal in the file becomes a variable that belongs to this one field and is not
        // marked as shared.
        Assert.False(holder.Seconds.IsShared);
        Assert.Equal(5, peek.Target.Value); // private literal 100, overwritten by the task
        Assert.Equal(TaskResult.Running, tree.LastResult); // the repeater keeps the idle task going

        var hud = new GameObject("Hud");
        // Hud has no value in the file. Setting it by name after the tick still reaches the
        // holder, because its field is bound to the variable itself.
        tree.SetVariableValue("Hud", hud);
        Assert.Same(hud, holder.Target.Value);
    }

    [Fact]
    public void Two_trees_on_one_asset_share_no_tasks_and_no_variables()
    {
        using var folder = new ContentFolder().Write("BehaviorTrees/Flow.json", Flow);
        using var rt = folder.Start();
        var asset = Content.Load<BehaviorTreeAsset>("BehaviorTrees/Flow");
        var one = Tree(asset, "One");
        var two = Tree(asset, "Two");

        one.Tick();
        one.Tick();
        one.SetVariableValue("Ready", false);

        // A sequence restarted from its first child would have run Bump again and left Score at 5.
        Assert.Equal(4, one.GetVariable("Score")!.GetValue()); // the second tick resumed at the repeater
        Assert.Equal(3, two.GetVariable("Score")!.GetValue());
        Assert.Equal(true, two.GetVariable("Ready")!.GetValue());
        // Idle was updated once per tick of the first tree, while the second tree, which never
        // ticked, shows 0.
        Assert.Equal(2, Find<BtScripted>(one, "Idle").Updates);
        Assert.Equal(0, Find<BtScripted>(two, "Idle").Updates);
        // Private variables made from literals must be separate per tree too, or a task writing to
        // one would change the other tree.
        Assert.NotSame(Find<BtHolder>(one, "Holder").Seconds, Find<BtHolder>(two, "Holder").Seconds);
        Assert.NotSame(asset.Root, one.RootTask);
        Assert.Equal(3, asset.Variables[0].GetValue()); // the template never changes
        // Tasks of the template belong to no tree, so asking one for its owner throws.
        Assert.Throws<InvalidOperationException>(() => asset.Root.Owner);
    }

    [Fact]
    public void A_prefab_names_its_tree_by_content_path_and_a_copy_of_the_object_gets_its_own_tree()
    {
        using var folder = new ContentFolder()
            .Write("BehaviorTrees/Flow.json", Flow)
            .Write("Prefabs/Director.json", """{ "name": "Director", "components": [ { "$type": "BehaviorTree", "asset": "BehaviorTrees/Flow" } ] }""");
        using var rt = folder.Start();
        var a = EngineObject.Instantiate(Content.Load<GameObject>("Prefabs/Director")).GetComponent<BehaviorTree>()!;
        // The copy is made before the first tick, so both trees start from Score 3 and any sharing
        // would show up as 4 in the second.
        var b = EngineObject.Instantiate(a.gameObject).GetComponent<BehaviorTree>()!;
        Assert.Same(Content.Load<BehaviorTreeAsset>("BehaviorTrees/Flow"), a.asset);

        a.Tick();
        Assert.Equal(4, a.GetVariable("Score")!.GetValue());
        Assert.Equal(3, b.GetVariable("Score")!.GetValue());
    }

    /// <summary>
    /// Each fragment is put under "root" in a document that declares one variable, Score, as a
    /// SharedInt. The wrong name, the wrong type and the list of known variables in the messages
    /// are all measured against that.
    /// </summary>
    [Theory]
    // the root (or whole document), the JSON path of the problem, a piece of the message
    [InlineData("""{ "$type": "Sequence", "children": [ { "$type": "BtHolder" }, { "$type": "NoSuchTask" } ] }""", "$.root.children[1].$type", "unknown type 'NoSuchTask'")]
    [InlineData("""{ "$type": "BtHolder", "Flag": { "$var": "Missing" } }""", "$.root.Flag", "unknown variable 'Missing' (the tree declares: Score)")]
    [InlineData("""{ "$type": "BtHolder", "Flag": { "$var": "Score" } }""", "$.root.Flag", "the variable 'Score' is a SharedInt, but Flag takes a SharedBool")]
    [InlineData("""{ "$type": "BtHolder", "Flag": { "$var": 3 } }""", "$.root.Flag.$var", "takes a variable name")]
    [InlineData("""{ "$type": "BtHolder", "Seconds": "slow" }""", "$.root.Seconds", "expected a Single")]
    [InlineData("""{ "$type": "BtHolder", "Speed": 1 }""", "$.root.Speed", "BtHolder has no field 'Speed'")]
    [InlineData("""{ "$type": "Inverter", "children": [] }""", "$.root", "takes exactly 1 child")]
    [InlineData("""{ "$type": "Sequence", "children": { "$type": "BtHolder" } }""", "$.root.children", "expected an array of tasks")]
    [InlineData("""{ "$type": "SharedBool" }""", "$.root.$type", "'SharedBool' is not a TreeTask")]
    [InlineData("""{ "children": [] }""", "$.root", "needs \"$type\"")]
    public void A_tree_with_a_broken_task_fails_to_load_naming_file_and_path(string root, string path, string message)
        => AssertLoadFails($$"""{ "variables": [ { "name": "Score", "type": "SharedInt" } ], "root": {{root}} }""", path, message);

    /// <summary>
    /// These rows are whole documents, since the fault lies in the declarations or at the top
    /// level. For a duplicate name the path points at the second entry, and for a missing key it
    /// points at the object that lacks it.
    /// </summary>
    [Theory]
    [InlineData("""{ "variables": [ { "name": "X", "type": "SharedNope" } ], "root": { "$type": "BtHolder" } }""", "$.variables[0].type", "unknown variable type 'SharedNope'")]
    [InlineData("""{ "variables": [ { "name": "X", "type": "BtHolder" } ], "root": { "$type": "BtHolder" } }""", "$.variables[0].type", "not a tree variable type")]
    [InlineData("""{ "variables": [ { "name": "X", "type": "SharedInt" }, { "name": "X", "type": "SharedInt" } ], "root": { "$type": "BtHolder" } }""", "$.variables[1].name", "declared twice")]
    [InlineData("""{ "variables": [ { "name": "X", "type": "SharedInt", "value": "many" } ], "root": { "$type": "BtHolder" } }""", "$.variables[0].value", "expected a Int32")]
    [InlineData("""{ "variables": [ { "type": "SharedInt" } ], "root": { "$type": "BtHolder" } }""", "$.variables[0]", "needs a \"name\"")]
    [InlineData("""{ "variables": [] }""", "$", "needs a \"root\" task")]
    [InlineData("""{ "root": { "$type": "BtHolder" }, "extra": 1 }""", "$.extra", "has \"variables\" and \"root\"")]
    public void A_tree_with_broken_declarations_fails_to_load_naming_file_and_path(string json, string path, string message)
        => AssertLoadFails(json, path, message);

    /// <summary>
    /// Writes the JSON as the one tree file, loads it and expects a problem with the exact file and
    /// JSON path and the given piece of message. Other problems in the list do not fail the check.
    /// </summary>
    private static void AssertLoadFails(string json, string path, string message)
    {
        using var folder = new ContentFolder().Write("BehaviorTrees/Bad.json", json);
        using var rt = folder.Start();
        var e = Assert.Throws<ContentLoadException>(() => Content.Load<BehaviorTreeAsset>("BehaviorTrees/Bad"));
        Assert.Contains(e.Problems, p => p.File == "content/BehaviorTrees/Bad.json" && p.JsonPath == path && p.Message.Contains(message, StringComparison.Ordinal));
        // The exception's own text must carry file and path as well, because that is what someone
        // sees who reads only the message.
        Assert.Contains("content/BehaviorTrees/Bad.json: " + path, e.Message);
    }

    [Fact]
    public void The_content_check_loads_every_tree_file()
    {
        using var folder = new ContentFolder()
            .Write("Project/Physics.json", ContentFolder.Physics)
            .Write("BehaviorTrees/Good.json", Flow)
            .Write("BehaviorTrees/Sub/Bad.json", """{ "root": { "$type": "BtHolder", "Flag": { "$var": "Nobody" } } }""");
        using var rt = folder.Start();
        var e = Assert.Throws<ContentLoadException>(() => Content.ValidateAll());
        // Exactly one problem means that the valid tree and the physics file added none, and that
        // the check went down into the Sub folder to find the bad one.
        Assert.Single(e.Problems);
        Assert.Contains("content/BehaviorTrees/Sub/Bad.json: $.root.Flag: unknown variable 'Nobody'", e.Message);
    }
}
