/*
 * Loads shipped content by path into a headless runtime and checks the links and settings that
 * looting relies on. It covers the quest and its keycard, the raider's two loot templates, the
 * searchable props and the loot object on character bodies. A wrong reference or a collider that
 * is no trigger fails here and not during play. The last test runs the content check itself on a
 * crate that is first intact and then moved to another layer.
 */
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.Loot;

[Collection(RuntimeCollection.Name)]
public class LootContentTests
{
    [Fact]
    public void The_shipped_quest_asks_for_and_grants_the_keycard_and_the_tutorial_has_its_text()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var quest = Content.Load<Quest>("Quests/LightsOut");
        var keycard = Content.Load<QuestItem>("Quests/BunkerKeycard");
        // The literal pins the asset's stored id. Quest.OnValidate fills in a fresh id when there
        // is none, so an asset that lost its id would no longer match.
        Assert.Equal("9d3b7f1e-5a2c-4e8b-a6d0-3f1c8e5b7a24", quest.Id);
        // Assert.Single fails on an empty list as well as on a second entry and returns the one
        // item. Assert.Same then asks for the same instance as the one loaded by path, not an
        // equal copy.
        Assert.Same(keycard, Assert.Single(quest.Items));
        Assert.Same(keycard, Assert.Single(quest.CompleteItems));
        Assert.Contains("revive", Content.Load<Tutorial>("Quests/StayingAlive").Description);
    }

    [Fact]
    public void The_raider_corpse_holds_rounds_a_bandage_money_and_a_death_type_entry_and_the_purse_is_constant_money()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Has to come before FindTemplate below, which looks the raider up by id in these tables.
        GameTables.LoadCurrent();
        var corpse = Content.Load<LootTemplate>("Loot/RaiderCorpse");
        Assert.False(corpse.ApplyToInventory);
        // The order counts as well as the names: the next check reads the condition by index, and
        // entry 3 is the Scrap Metal.
        Assert.Equal(new[] { "9mm Rounds", "Bandage Kit", "Scrip", "Scrap Metal" }, corpse.LootList.Select(e => e.Item!.DisplayName));
        var burned = Assert.IsType<LootConditionDeathType>(Assert.Single(corpse.LootList[3].Conditions));
        // The condition holds two flags, and one shared bit is enough for it to pass, so a raider
        // that died by either burning or exploding yields this entry.
        Assert.Equal(DeathTypes.Burned | DeathTypes.Exploded, burned.DeathTypes);

        var purse = Content.Load<LootTemplate>("Loot/RaiderPurse");
        Assert.True(purse.Constant);
        Assert.True(Assert.Single(purse.LootList).Item!.IsMoney);

        var raider = GameTables.FindTemplate<CharacterTemplate>("9e4f236e-d1f9-4990-989b-6e9150b26b65")!;
        Assert.Same(corpse, raider.LootTemplate);
        Assert.Same(purse, raider.ConstantLootTemplate);
        Assert.NotNull(LevelController.Config.AgentConfig.SlaveLootTemplate);
    }

    public static TheoryData<string, bool, bool> Props => new()
    {
        // prefab, whether it is a container, whether its template lights the loot button from afar
        { "Prefabs/Level/Bunker/Crate", false, true },
        { "Prefabs/Level/Bunker/Chest", true, true },
    };

    [Theory, MemberData(nameof(Props))]
    public void The_bunkers_crate_and_footlocker_are_searchable(string path, bool container, bool distanceHint)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var prefab = Content.Load<GameObject>(path);
        var loot = prefab.GetComponent<Lootable>()!;
        Assert.NotNull(loot.Loot);
        Assert.Equal((container, distanceHint), (loot.IsContainer, loot.Loot!.DistanceHint));
        // The collider has to be a trigger, so that it reports a character coming near instead of
        // blocking it.
        Assert.True(prefab.GetComponent<SphereCollider>()!.isTrigger);
    }

    [Theory]
    [InlineData("Prefabs/Characters/Male")]
    [InlineData("Prefabs/Characters/Female")]
    public void A_character_body_carries_a_hidden_loot_object_with_a_trigger_sphere(string path)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var prefab = Content.Load<GameObject>(path);
        // The argument true includes inactive objects. The loot object is switched off in the
        // prefab, so without it the search would return null.
        var loot = prefab.GetComponentInChildren<Lootable>(true)!;
        Assert.False(loot.gameObject.activeSelf);
        Assert.True(loot.GetComponent<SphereCollider>()!.isTrigger);
        Assert.NotNull(loot.transform.parent!.GetComponent<CharacterControl>());
    }

    [Fact]
    public void A_trigger_volume_on_a_layer_that_meets_nothing_is_named_by_the_content_check()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Works on an instance, so the layer change below does not reach the loaded prefab.
        var crate = EngineObject.Instantiate(Content.Load<GameObject>("Prefabs/Level/Bunker/Crate"));
        crate.name = "Crate";
        var findings = new List<ContentFinding>();
        TriggerLayerCheck.Check(crate, findings);
        Assert.Empty(findings);
        crate.layer = LayerMask.NameToLayer("AI");
        // The list is reused and was empty after the first check, so the single finding can only
        // come from the layer change.
        TriggerLayerCheck.Check(crate, findings);
        var f = Assert.Single(findings);
        Assert.Equal(ContentFindingKind.TriggerLayer, f.Kind);
        Assert.Contains("the trigger volume of 'Crate' is on the layer 'AI'", f.Message);
    }
}
