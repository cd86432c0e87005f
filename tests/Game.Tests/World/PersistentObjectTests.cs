/*
 * Checks that objects under the persistent root are saved into a location's records and can be
 * rebuilt from them, covering rounding, order, loot and characters. Scene supplies the root and
 * the location: Place puts an object into play, Save writes the records and returns them, and
 * Restore builds an object from one record. Both Place and Restore activate the object and step
 * the characters before returning it. Tests that restore from a template id call Tables first, so
 * that the id can be resolved.
 */
using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Tests.Characters;
using Game.Tests.Records;
using Game.World;
using static Game.Tests.Loot.LootFixture;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class PersistentObjectTests
{
    private const string ChestId = "00000000-0000-4000-8000-0000000e0001";
    private const string GuardId = "00000000-0000-4000-8000-0000000e0002";

    /// <summary>A trigger fixture whose level has a persistent-objects root and a location to save into.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TriggerFixture F = new();
        public readonly Transform Root;
        public readonly Location Location = new() { Id = "camp" };
        private TablesScope? tables;

        public Scene()
        {
            // The marker component is what the save looks for; the level's own root field is not
            // assigned here.
            Root = new GameObject("Persistent objects").AddComponent<PersistentGameObjectsRoot>().transform;
        }

        /// <summary>
        /// Adds the test's templates to the inventory definitions, so loot ids resolve too. Call it
        /// once per scene, because Dispose releases only the scope stored last.
        /// </summary>
        public void Tables(params TemplateBase[] extra) => tables = new TablesScope(InventoryDefs.All.Concat(extra).ToArray());

        /// <summary>A chest definition whose inactive scene template is a lootable of <paramref name="loot"/> with a persistent container.</summary>
        public Item ChestDefinition(LootTemplate loot)
        {
            var prefab = new GameObject("Chest");
            // Deactivated before the components are added, so they do not wake until a placed or
            // restored copy is activated with Loot and Template already set.
            prefab.SetActive(false);
            prefab.AddComponent<SphereCollider>().isTrigger = true;
            prefab.AddComponent<Lootable>().Loot = loot;
            var definition = new Item { id = ChestId, DisplayName = "Chest", Prefab = prefab, RestorePriority = 1 };
            // The definition points at the prefab and the container points back at the definition,
            // which is why the container is added last.
            prefab.AddComponent<PersistentContainer>().Template = definition;
            return definition;
        }

        public GameObject Place(GameObject prefab, Vector3 at)
        {
            // Parented to Root, as an object elsewhere would not be saved. The copy is inactive
            // like its template, hence the activation that follows.
            var go = EngineObject.Instantiate(prefab, at, Quaternion.identity, Root);
            go.SetActive(true);
            F.Characters.Step();
            return go;
        }

        public List<GameObjectState> Save()
        {
            F.Level.SaveGameObjects(Location);
            // Hands out the location's own list, not a copy.
            return Location.GameObjects;
        }

        public GameObject Restore(GameObjectState state)
        {
            var go = state.Restore(F.Level, NoNavigation.Instance, EngineWorldObjectFactory.Instance)!;
            Assert.NotNull(go);
            go.SetActive(true);
            F.Characters.Step();
            return go;
        }

        public void Dispose()
        {
            // Null in tests that never called Tables.
            tables?.Dispose();
            F.Dispose();
        }
    }

    /// <summary>
    /// 0.0625 is 62.5 thousandths and goes to the even 62, while 0.1875 is 187.5 and goes to the
    /// even 188. -2.5625 goes to -2562 thousandths in the same way. 1.23449 is 1234.49, no half, so
    /// it goes to the nearest, 1234.
    /// </summary>
    public static TheoryData<float, float> Roundings => new()
    {
        // exactly representable halves go to the even thousandth; anything else to the nearest
        { 0.0625f, 0.062f },
        { 0.1875f, 0.188f },
        { -2.5625f, -2.562f },
        { 1.23449f, 1.234f },
        { 7f, 7f },
    };

    [Theory, MemberData(nameof(Roundings))]
    public void A_saved_position_keeps_three_decimals_with_halves_to_even(float coordinate, float saved)
    {
        using var s = new Scene();
        var go = new GameObject("Crate");
        go.transform.SetParent(s.Root, false);
        // The negated y puts both signs of the coordinate through the rounding in one row.
        go.transform.position = new Vector3(coordinate, -coordinate, 1f);
        go.AddComponent<PersistentGameObject>();
        var state = Assert.Single(s.Save());
        Assert.Equal(new Vector3(saved, -saved, 1f), state.position);
        // An object without a template may be saved with a null or an empty id; both are accepted.
        Assert.Equal("", state.templateId ?? "");
        Assert.True(state.npcState.IsEmpty);
    }

    [Fact]
    public void Only_objects_below_the_marked_root_are_saved_in_hierarchy_order()
    {
        using var s = new Scene();
        // It has the component and a template like the others, so its place outside the root is
        // the only thing that can exclude it.
        var outside = new GameObject("Outside").AddComponent<PersistentGameObject>();
        outside.Template = InventoryDefs.Scrap;
        foreach (var d in new Item[] { InventoryDefs.Bandage, InventoryDefs.Rounds })
        {
            var go = new GameObject(d.DisplayName);
            go.transform.SetParent(s.Root, false);
            go.AddComponent<PersistentGameObject>().Template = d;
        }
        // The level has no root assigned, so the save has to find the marked one by itself.
        Assert.Null(s.F.Level.PersistentGameObjectsRoot);
        Assert.Equal(new[] { InventoryDefs.Bandage.id, InventoryDefs.Rounds.id }, s.Save().Select(g => g.templateId));
    }

    [Fact]
    public void A_never_opened_chest_saves_its_generated_loot_and_comes_back_with_exactly_it_drawing_nothing()
    {
        using var s = new Scene();
        var chest = s.ChestDefinition(Constant(Entry(InventoryDefs.Bandage, min: 3, max: 3), Entry(InventoryDefs.Scrap), Entry(InventoryDefs.Rifle)));
        s.Tables(chest);
        var placed = s.Place(chest.Prefab!, new Vector3(2, 0, 0));
        Assert.True(placed.GetComponent<Lootable>()!.IsPersistent);
        var state = Assert.Single(s.Save());
        Assert.Equal(ChestId, state.templateId);
        // ToList copies the values now, so later changes to the record cannot alter the
        // expectation. The instance ids show that the very stacks come back, not fresh ones of the
        // same kind.
        var saved = state.Items.Select(i => (i.InstanceId, i.Id, i.Count)).ToList();
        // Counts stacks, one per loot entry; the three bandages are a single stack.
        Assert.Equal(3, saved.Count);

        // taking an item after the save leaves the record alone
        var lootable = placed.GetComponent<Lootable>()!;
        lootable.LootTable.RemoveAt(0);
        // The live loot table has lost an entry while the record still has three, so the two do
        // not share a list.
        Assert.Equal(3, state.Items.Count);

        // Any random draw during the restore would move this state, so an equal value afterwards
        // shows that no loot was rolled again.
        ulong before = s.F.Level.PlayerRnd.State;
        var restored = s.Restore(state).GetComponent<Lootable>()!;
        Assert.Equal(saved, restored.GetItems().Select(i => (i.InstanceId, i.Id, i.Count)));
        Assert.Equal(before, s.F.Level.PlayerRnd.State);
        Assert.True(restored.IsPersistent);
        Assert.Equal(chest, restored.GetComponent<PersistentContainer>()!.Template);

        // and emptying the restored chest does not edit the record it came from
        restored.LootTable.Clear();
        Assert.Equal(3, state.Items.Count);
    }

    [Fact]
    public void An_emptied_chest_is_saved_empty_restored_empty_and_is_empty()
    {
        using var s = new Scene();
        var chest = s.ChestDefinition(Constant(Entry(InventoryDefs.Scrap)));
        s.Tables(chest);
        var placed = s.Place(chest.Prefab!, Vector3.zero);
        var container = placed.GetComponent<PersistentContainer>()!;
        Assert.False(container.IsEmpty);
        placed.GetComponent<Lootable>()!.LootTable.Clear();
        Assert.True(container.IsEmpty);
        var state = Assert.Single(s.Save());
        Assert.Empty(state.Items);
        // The definition's loot still has an entry, so an empty record must be taken as emptied
        // and not as a reason to generate loot.
        Assert.True(s.Restore(state).GetComponent<PersistentContainer>()!.IsEmpty);
    }

    [Fact]
    public void A_persistent_character_saves_its_body_position_its_template_and_a_snapshot_it_keeps()
    {
        using var s = new Scene();
        var kind = new CharacterTemplate { id = GuardId, DisplayName = "Guard" };
        s.Tables(kind);
        var npc = s.F.Spawn(false, new Vector3(10, 0, 10), "Guard", kind);
        npc.SetPersistent();
        // The character hangs two levels below the root, with a holder object between them.
        Assert.Same(s.Root, npc.transform.parent!.parent);
        // Only the character itself is moved, not its holder, so the saved position must come from
        // the body. 12.00049 is 12000.49 thousandths and rounds to 12.
        npc.transform.position = new Vector3(12.00049f, 0.5f, 9.5f);
        var state = Assert.Single(s.Save());
        Assert.Equal(GuardId, state.templateId);
        Assert.Equal(new Vector3(12f, 0.5f, 9.5f), state.position);
        Assert.False(state.npcState.IsEmpty);
        // The character keeps the same snapshot instance that the record holds, so a change
        // through one shows in the other.
        Assert.Same(state.npcState, npc.NPCSnapshot);
        Assert.Equal(1, state.npcState.Team);
    }

    [Fact]
    public void A_restored_object_holding_a_character_without_persistence_becomes_persistent_and_is_saved_again()
    {
        using var s = new Scene();
        // Works on an instance, so the components added below do not end up in the loaded rig.
        // None of them is the persistence component, which the restore has to supply.
        var rig = EngineObject.Instantiate(Content.Load<GameObject>(HumanoidRig.ContentPath));
        rig.SetActive(false);
        var body = HumanoidRig.BodyOf(rig)!;
        body.runtimeAnimatorController = Content.Load<AnimatorController>(HumanoidAnimatorController.Path);
        body.gameObject.AddComponent<CharacterInventoryManager>();
        body.gameObject.AddComponent<CharacterControl>();
        var kind = new CharacterTemplate { id = GuardId, DisplayName = "Guard", Prefab = rig };
        s.Tables(kind);
        var snapshot = new NPCSnapshot { Id = "guard-1", Team = 4, TemplateId = GuardId };
        var state = new GameObjectState { templateId = GuardId, position = new Vector3(3, 0, 4), rotation = Quaternion.identity, npcState = snapshot };

        // Calls the record directly instead of the scene's helper, so the checks below see the
        // object before it is activated or stepped.
        var created = state.Restore(s.F.Level, NoNavigation.Instance, EngineWorldObjectFactory.Instance)!;

        Assert.NotNull(created.GetComponent<PersistentCharacterGameObject>());
        Assert.Same(s.Root, created.transform.parent);
        // The true argument includes inactive objects; without it the character in the still
        // inactive object would not be found.
        var character = created.GetComponentInChildren<CharacterControl>(true)!;
        Assert.Same(snapshot, character.NPCSnapshot);
        Assert.Equal(4, character.StaticFields.Team);
        Assert.Same(kind, character.CharacterTemplate);

        created.SetActive(true);
        s.F.Characters.Step(2);
        var again = Assert.Single(s.Save());
        // Both the template id and the snapshot's own id must survive the second save, or the
        // character would lose its identity after one round trip.
        Assert.Equal((GuardId, "guard-1"), (again.templateId, again.npcState.Id));
    }
}
