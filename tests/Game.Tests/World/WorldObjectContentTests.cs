/*
 * Checks that shipped prefabs and character templates carry the right interaction triggers, bound
 * to the right body and offered under the right conditions. The bunker objects are read straight
 * from the loaded prefabs, without placing them in a scene. Characters are instantiated in a
 * TriggerFixture and stepped, and then their triggers are asked through CanActivate whether a
 * spawned player may use them. For merchants OnActivate follows, to see which stock reaches the
 * market. Flags and templates are changed directly between two questions, so each changed answer
 * can be put down to one condition.
 */
using Engine;
using Engine.UI;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// Tests of one xUnit collection do not run at the same time. These share static state such as
/// GameTables and the loaded content, so they must stay in it.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class WorldObjectContentTests
{
    /// <summary>
    /// The sleeping status hangs on the trigger's template, not on the bed's component, so the test
    /// follows that reference down to the effect's display name.
    /// </summary>
    [Fact]
    public void The_bed_offers_sleep_with_the_sleeping_status()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameTables.LoadCurrent();
        var bed = Content.Load<GameObject>("Prefabs/Level/Bunker/Bed").GetComponent<SleepTrigger>()!;
        var template = bed.GameObjectTriggerTemplate!;
        Assert.Equal(GameTriggerType.Sleep, template.TriggerType);
        Assert.Equal("Sleeping", template.StatusEffect!.DisplayName);
    }

    /// <summary>
    /// The barrel must have the liftable kind of template, since lift speed and the run lock are
    /// read from it, and both hands must point at named grips. The table's expected numbers are
    /// what ScrapCount makes of the recipe's counts, not the counts themselves, and they are
    /// compared in the recipe's order.
    /// </summary>
    [Fact]
    public void The_barrel_is_carried_by_two_grips_and_the_table_scraps_into_half_its_recipe()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameTables.LoadCurrent();
        var barrel = Content.Load<GameObject>("Prefabs/Level/Bunker/Barrel").GetComponent<LiftableTrigger>()!;
        var lift = Assert.IsType<LiftableGameObjectTriggerTemplate>(barrel.GameObjectTriggerTemplate);
        Assert.Equal(GameTriggerType.Carry, lift.TriggerType);
        Assert.True(lift.LiftSpeed > 0f && lift.LockRun);
        Assert.Equal(("LeftGrip", "RightGrip"), (barrel.LeftHand!.name, barrel.RightHand!.name));

        var table = Content.Load<GameObject>("Prefabs/Level/Bunker/Table").GetComponent<ScrappableTrigger>()!;
        Assert.Equal(GameTriggerType.Scrap, table.GameObjectTriggerTemplate!.TriggerType);
        Assert.Equal("Table", table.GetDisplayName());
        Assert.Equal(new[] { ("Scrap Metal", 3), ("Cloth", 2) },
            table.ScrapRecipe!.Ingridients.Select(i => (i.Item!.DisplayName, ScrappableTrigger.ScrapCount(i.Count))));
    }

    /// <summary>
    /// The carry volume sits under the rig's root, not under the body, so it needs explicit
    /// references to both: the character whose state decides the offer, and the whole rig as the
    /// object to lift.
    /// </summary>
    [Fact]
    public void A_dead_raiders_body_is_offered_for_carrying_from_the_volume_beside_it_and_a_live_one_is_not()
    {
        using var f = new TriggerFixture();
        var prefab = Content.Load<GameObject>("Prefabs/Characters/Male");
        var rig = EngineObject.Instantiate(prefab);
        // The rig needs to have run before its bindings are read and the player asks for the
        // offer.
        f.Characters.Step(2);
        var raider = rig.GetComponentInChildren<CharacterControl>()!;
        var lift = rig.GetComponentInChildren<LiftableTrigger>()!;
        Assert.Same(raider, lift.TargetCharacter);
        Assert.Same(rig, lift.TargetObject);
        Assert.Same(rig.transform, lift.transform.parent);
        Assert.NotNull(raider.characterIK!.CarryPoint);

        var player = f.Spawn(true, name: "Player");
        Assert.False(lift.CanActivate(player));
        // Only this flag changes between the two questions, so the offer depends on the raider
        // being dead and not on where the player stands.
        raider.Flags.IsDead = true;
        Assert.True(lift.CanActivate(player));
    }
}

/// <summary>
/// Kept in the same collection as the other content tests, because the merchants' market and the
/// faction manager are also made in shared scene state.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class TraderAndRaiderContentTests
{
    private const string Trader = "a68c3988-14aa-4919-8852-a922718c286f";
    private const string Raider = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    /// <summary>
    /// Unlike the two ids above, this is a display name, given to a template that the test makes
    /// itself.
    /// </summary>
    private const string Wanderer = "Wanderer";

    /// <summary>
    /// Puts a template's prefab into the scene and returns the rig's root with the body inside it.
    /// The template must have a prefab. Team 0 is used for the friendly traders and team 1 for
    /// raiders.
    /// </summary>
    private static (GameObject Rig, CharacterControl Body) Place(TriggerFixture f, CharacterTemplate template, int team, Vector3 at)
    {
        // relations by team: one team is friendly, every other hostile
        if (f.Level.FactionManager == null) new GameObject("Factions").AddComponent<FactionManager>();
        // The position, template and team are all set before the two steps, so the rig's first
        // frames already run with them. The faction manager is made only when the level has none,
        // which lets one test place several characters.
        var rig = EngineObject.Instantiate(template.Prefab!);
        rig.transform.position = at;
        var body = rig.GetComponentInChildren<CharacterControl>()!;
        body.CharacterTemplate = template;
        body.StaticFields.Team = team;
        f.Characters.Step(2);
        TriggerFixture.OutOfCombat(body);
        return (rig, body);
    }

    [Fact]
    public void The_trader_barters_her_market_sections_and_can_be_robbed_from_volumes_beside_her_body()
    {
        using var f = new TriggerFixture();
        GameTables.LoadCurrent();
        var template = GameTables.FindTemplate<CharacterTemplate>(Trader)!;
        Assert.True(template.IsMerchant && template.CanBarter && template.CanBeRobbed);
        var (rig, trader) = Place(f, template, 0, Vector3.zero);

        // The trader's rig holds more than one MerchantTrigger, and this call returns the first it
        // finds. The barter volume therefore has to come before the trade volume in the prefab;
        // the trade volume is picked by its trigger type further down.
        var merchant = rig.GetComponentInChildren<MerchantTrigger>()!;
        var steal = rig.GetComponentInChildren<StealTrigger>()!;
        foreach (var trigger in new GameObjectTrigger[] { merchant, steal })
        {
            // beside the body under the rig's root, like the carry volume, yet bound to the trader
            Assert.Same(rig.transform, trigger.transform.parent);
            // The trigger is not a child of the body, so it cannot find the trader among its
            // parents and has to be bound to her.
            Assert.Same(trader, trigger.Target);
            Assert.NotNull(trigger.Trigger);
            Assert.NotNull(IconAtlas.GetSprite(trigger.GameObjectTriggerTemplate!.Icon!));
        }
        Assert.Equal(GameTriggerType.Barter, merchant.GameObjectTriggerTemplate!.TriggerType);
        Assert.Equal(GameTriggerType.Steal, steal.GameObjectTriggerTemplate!.TriggerType);
        // The trigger's name may carry rich text markup, which is stripped before it is compared
        // with the template's plain name.
        Assert.Equal(template.DisplayName, Engine.UI.RichText.PlainText(merchant.GetDisplayName()));

        var sections = merchant.Sections!;
        // Compared by reference: the trigger must hold the very list that loading the path gives,
        // not one with equal contents.
        Assert.Same(Content.Load<MarketSectionsList>("Markets/Trader"), sections);
        Assert.True(sections.Barter);
        // The order of the sections counts as well as their names.
        Assert.Equal(new[] { "Ammunition", "Supplies", "Salvage", "Blades" }, sections.Sections.Select(s => s.Name));
        Assert.All(sections.Sections, s => Assert.NotEmpty(s.Items));
        Assert.Contains(sections.Sections.SelectMany(s => s.Items), i => i.DisplayName == "Canned Beans");

        // activating hands the market her sections
        var market = new GameObject("Market").AddComponent<Game.Screens.MarketController>();
        var player = f.Spawn(true, new Vector3(1, 0, 0), name: "Player");
        Assert.True(merchant.CanActivate(player));
        // The trigger is not told about the market. It has to find the component made above, so
        // that one must exist before the activation.
        merchant.OnActivate(player);
        Assert.Same(sections, market.MarketSections);

        // her trade volume opens the market screen on the same stock
        var trade = rig.GetComponentsInChildren<MerchantTrigger>().Single(t => t.GameObjectTriggerTemplate!.TriggerType == GameTriggerType.Trade);
        // The barter and trade volumes differ in trigger type, and the trade volume's template
        // also names the Market status, but both share one stock and one trader.
        Assert.Equal(GameStatus.Market, trade.GameObjectTriggerTemplate!.GameStatus);
        Assert.Same(sections, trade.Sections);
        Assert.Same(trader, trade.Target);

        // the same volume on a kind that does not barter offers nothing
        trader.CharacterTemplate = new CharacterTemplate { DisplayName = Wanderer, CanBarter = false };
        // The offer follows the template the body has now: the same trigger accepted the same
        // player before the swap.
        Assert.False(merchant.CanActivate(player));
    }

    [Fact]
    public void The_gunsmith_trades_from_a_market_of_his_own()
    {
        using var f = new TriggerFixture();
        GameTables.LoadCurrent();
        var template = GameTables.FindTemplate<CharacterTemplate>("d41f7c2e-9a58-4b63-8e07-5c2b1a9f3e74")!;
        Assert.True(template.IsMerchant && template.CanBarter);
        var (rig, smith) = Place(f, template, 0, Vector3.zero);
        // Single also checks that the gunsmith has exactly one merchant volume, the trade one. A
        // second would throw here.
        var trade = rig.GetComponentsInChildren<MerchantTrigger>().Single();
        Assert.Equal(GameTriggerType.Trade, trade.GameObjectTriggerTemplate!.TriggerType);
        Assert.Same(smith, trade.Target);
        var stock = trade.Sections!;
        Assert.Same(Content.Load<MarketSectionsList>("Markets/Gunsmith"), stock);
        // Guards against the gunsmith being given the trader's stock by mistake, which the checks
        // on his trigger alone would not show.
        Assert.NotSame(Content.Load<MarketSectionsList>("Markets/Trader"), stock);
        Assert.Contains(stock.Sections.SelectMany(s => s.Items), i => i.DisplayName == "Pump Shotgun");
        var market = new GameObject("Market").AddComponent<Game.Screens.MarketController>();
        var player = f.Spawn(true, new Vector3(1, 0, 0), name: "Player");
        Assert.True(trade.CanActivate(player));
        trade.OnActivate(player);
        Assert.Same(stock, market.MarketSections);
        // Activation does more than set the sections: it also leaves the market marked dirty.
        Assert.True(market.IsDirty);
    }

    [Fact]
    public void A_raider_offers_stealing_only_while_alive_and_the_player_is_behind_or_he_gives_up()
    {
        using var f = new TriggerFixture();
        GameTables.LoadCurrent();
        var template = GameTables.FindTemplate<CharacterTemplate>(Raider)!;
        var (rig, raider) = Place(f, template, 1, Vector3.zero);
        var steal = rig.GetComponentInChildren<StealTrigger>()!;
        Assert.Same(rig.transform, steal.transform.parent);
        Assert.Same(raider, steal.Target);
        Assert.Null(rig.GetComponentInChildren<MerchantTrigger>());

        // The player stands on the +z side, ahead of an unturned body, so the offer comes from the
        // surrender and not from being behind him.
        var player = f.Spawn(true, new Vector3(0, 0, 1), name: "Player");
        raider.Flags.IsSurrendered = true;
        Assert.True(steal.CanActivate(player));
        // The surrender flag stays set, which shows that death outweighs it.
        raider.Flags.IsDead = true;
        Assert.False(steal.CanActivate(player));
    }

    [Fact]
    public void A_raider_is_offered_as_a_slave_from_a_volume_beside_his_body_once_he_gives_up_and_the_trader_never_is()
    {
        using var f = new TriggerFixture();
        GameTables.LoadCurrent();
        var (rig, raider) = Place(f, GameTables.FindTemplate<CharacterTemplate>(Raider)!, 1, Vector3.zero);
        var enslave = rig.GetComponentInChildren<EnslaveTrigger>()!;
        Assert.Same(rig.transform, enslave.transform.parent);
        // The base trigger's Target and the enslave trigger's own CharacterControl are separate
        // references, and both have to lead to the raider.
        Assert.Same(raider, enslave.Target);
        Assert.Same(raider, enslave.CharacterControl);
        Assert.Equal(GameTriggerType.Enslave, enslave.GameObjectTriggerTemplate!.TriggerType);
        Assert.NotNull(IconAtlas.GetSprite(enslave.GameObjectTriggerTemplate.Icon!));
        Assert.StartsWith("+ ", enslave.GetDisplayName());

        var player = f.Spawn(true, new Vector3(0, 0, 1), name: "Player");
        Assert.False(enslave.CanActivate(player));   // still fighting
        // Player and raider stay where they are, so giving up is the only thing that turns the
        // refusal into an offer.
        raider.Flags.IsSurrendered = true;
        Assert.True(enslave.CanActivate(player));

        // the camp's trader is friendly, yet not to be taken
        var (traderRig, trader) = Place(f, GameTables.FindTemplate<CharacterTemplate>(Trader)!, 0, new Vector3(4, 0, 0));
        // The trader's rig carries an enslave volume too, bound to her, so the refusal comes from
        // CanActivate and not from a missing trigger.
        var hers = traderRig.GetComponentInChildren<EnslaveTrigger>()!;
        Assert.Same(trader, hers.Target);
        Assert.False(hers.CanActivate(player));
    }
}
