/*
 * Plays item use, looting and crafting through in the Bunker: a request starts a timed action,
 * frames are stepped until it ends, and then inventory counts and scene objects are checked.
 * Bunker() has to come first, since it binds the player's inventory that Give and Held work on.
 * The crafting tests wait with RunOut, while the bandage and crate tests step frames themselves
 * because they watch the action on its way.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.World;

namespace Game.Tests.Characters.Use;

/// <summary>A crate standing in for a loot container: touched within a metre of the body, it hands its items over at the use's moment.</summary>
internal sealed class TestCrate : FakeUsable, IUsable
{
    public readonly List<InventoryItem> Items = new();

    /// <summary>
    /// Naming IUsable again on this class makes calls through the interface reach these new
    /// members; otherwise they would go to the ones in FakeUsable.
    /// </summary>
    public new bool IsTouching(CharacterControl character)
        => (BunkerWalkFixture.Flat(character.transform.position) - BunkerWalkFixture.Flat(transform.position)).magnitude < 1.2f;

    public new void Use(CharacterControl character)
    {
        // This Use hides the one in FakeUsable, so it has to count itself. Clearing the list
        // afterwards means a second use would hand over nothing.
        Uses++;
        foreach (var item in Items) character.Inventory!.Add(item);
        Items.Clear();
    }
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which these tests need because the
/// HUD, the log hub and the object search are static.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class BunkerUseTests
{
    private const string BandageKit = "e93458d4-7165-4dc3-8717-c582a0f922ab";
    private const string Cloth = "3adff2c8-85e5-4d71-9180-57f068faa072";
    private const string ScrapMetal = "893267e4-34e8-4f17-ad6e-ba6f16aff152";
    private const string BandageRecipe = "5f1b7d20-3c8e-4a94-b6d1-7e2a9c4f0b01";
    private const string BarricadeRecipe = "5f1b7d20-3c8e-4a94-b6d1-7e2a9c4f0b04";
    private const string StoveRecipe = "5f1b7d20-3c8e-4a94-b6d1-7e2a9c4f0b05";

    /// <summary>
    /// The null-forgiving mark hides a missing template, so an id that is not in the tables comes
    /// back as null and shows up only where it is used.
    /// </summary>
    private static T Find<T>(string id) where T : TemplateBase => GameTables.FindTemplate<T>(id)!;

    // Standalone play gives the player no saved profile: its inventory is bound here as the level's set-up binds it.
    private static BunkerWalkFixture Bunker()
    {
        var f = new BunkerWalkFixture();
        f.Player.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), f.Player);
        f.Player.InitInventoryEvents();
        if (Game.Combat.DamageSystem.Instance == null) new GameObject("Damage").AddComponent<Game.Combat.DamageSystem>();
        return f;
    }

    /// <summary>
    /// Returns the entry found in the inventory, not the object passed in, so that the caller uses
    /// what the inventory really holds. First throws if nothing with that id arrived.
    /// </summary>
    private static InventoryItem Give(CharacterControl p, string id, int count)
    {
        p.Inventory!.Add(new InventoryItem { Id = id, Count = count });
        return p.Inventory.Items.First(i => i.Id == id);
    }

    private static int Held(CharacterControl p, string id) => p.Inventory!.GetTotalCount(id);

    /// <summary>
    /// Steps in tenths of a second until no craft is set or starting and no use is pending or
    /// running. It returns quietly when the time is up, so the caller's own checks have to notice
    /// an unfinished action.
    /// </summary>
    private static void RunOut(BunkerWalkFixture f, float seconds = 15f)
    {
        var p = f.Player;
        for (float t = 0f; t < seconds; t += 0.1f)
        {
            f.Rt.StepSeconds(0.1f, BunkerWalkFixture.Frame);
            if (p.Fields.CraftingTemplate == null && !p.IsCraftStarting && !p.Fields.IsWaitingForUseFinish && !p.IsUsing) return;
        }
    }

    [Fact]
    public void A_hurt_player_uses_a_bandage_kit_through_the_kits_timed_use()
    {
        using var f = Bunker();
        var p = f.Player;
        var kits = Give(p, BandageKit, 3);
        p.Health = p.MaxHealth / 2f;
        float before = p.Health;
        p.Inventory!.UseItem(kits);
        // UseItem only queues the kit; NextUseItem stays set until the timed use is over, which is
        // what the loop below waits for.
        Assert.Same(kits, p.Fields.NextUseItem);
        Assert.Equal(UseType.Item, p.Fields.UseType);

        var progress = new List<float>();
        for (int i = 0; i < 300 && p.Fields.NextUseItem != null; i++)
        {
            progress.Add(p.UseProgress);
            f.Step();
        }
        Assert.Null(p.Fields.NextUseItem);
        // Low at first, near the middle at some point and at least 95 at its peak: together these
        // show a gradual rise, which a jump from start to end would fail.
        Assert.True(progress[0] < 5f, $"started at {progress[0]}");
        Assert.Contains(progress, v => v is > 45f and < 55f);
        Assert.True(progress.Max() >= 95f, $"rose to {progress.Max()} only");
        Assert.True(p.Health > before, "health did not rise");
        Assert.Equal(2, Held(p, BandageKit));
    }

    [Fact]
    public void The_loot_button_walks_the_player_to_a_crate_and_the_use_moves_its_items()
    {
        using var f = Bunker();
        var p = f.Player;
        // At 2.5 ahead the crate is beyond its touching range of 1.2, so the player has to walk
        // before the use can begin.
        var crate = FakeUsable.At<TestCrate>(p.transform.position + p.transform.forward * 2.5f, c => c.Duration = 1f, "Test crate");
        crate.Items.Add(new InventoryItem { Id = Cloth, Count = 3 });
        Assert.True(p.SetPendingUsableObject(crate));
        HUDController.Instance!.OnLoot();
        bool used = false;
        for (int i = 0; i < 600 && !(used && !p.IsUsing); i++)
        {
            f.Step();
            // Remembered once seen, because UsableObject is null again after the use; the loop
            // ends when a use was seen and is over.
            used |= ReferenceEquals(p.Fields.UsableObject, crate);
        }
        Assert.True(used, "the use never started");
        Assert.True(crate.IsTouching(p));
        Assert.Equal((1, 1), (crate.Uses, crate.UseEnds));
        Assert.Equal(3, Held(p, Cloth));
        Assert.Null(p.Fields.UsableObject);
    }

    [Fact]
    public void Two_bandages_are_crafted_in_a_row()
    {
        using var f = Bunker();
        var p = f.Player;
        var log = new LogCapture();
        LogHub.AddSink(log);
        Give(p, Cloth, 4);
        // Counted beforehand, so that kits the player already holds do not upset the result. Four
        // cloth for two kits leaves none, at two each.
        int kits = Held(p, BandageKit);
        p.CraftWithIterations(Find<CraftingTemplate>(BandageRecipe), 2);
        RunOut(f);
        Assert.Equal(kits + 2, Held(p, BandageKit));
        Assert.Equal(0, Held(p, Cloth));
        Assert.Contains(log.Lines, l => l.Text == "[PlayerAction] Craft: Bandage Kit, queued: True");
    }

    [Fact]
    public void A_barricade_is_built_where_its_dummy_was_placed_and_a_second_camp_stove_is_refused()
    {
        using var f = Bunker();
        var p = f.Player;
        var toasts = new ToastLog();
        Give(p, ScrapMetal, 8);
        p.CraftWithIterations(Find<CraftingTemplate>(BarricadeRecipe), 1);
        var dummy = p.Fields.CraftingDummy;
        Assert.NotNull(dummy);
        Assert.True(dummy!.RequiesPlacing);
        // Time enough for a craft to begin if it did not wait; the scrap must also remain unspent
        // until the dummy is placed.
        f.Step(120);
        Assert.False(p.IsCrafting);   // waits for the placement
        Assert.Equal(8, Held(p, ScrapMetal));
        dummy.transform.position += p.transform.forward * 0.5f;
        var placed = dummy.transform.position;
        // The position is stored before IsPlaced is raised, since the flag is what lets the build
        // go on.
        p.Fields.CraftingDummyPosition = placed;
        dummy.IsPlaced = true;
        RunOut(f);

        var root = p.level!.PersistentRoot!;
        var built = root.GetComponentsInChildren<PersistentGameObject>().Single(o => o.Template is Item { DisplayName: "Barricade" });
        Assert.True((built.transform.position - placed).magnitude < 0.01f);
        // The scrap shows what was paid: 8 less 4 for the barricade, then 2 for the stove, and
        // nothing for the refused one.
        Assert.Equal(4, Held(p, ScrapMetal));

        var stove = Find<CraftingTemplate>(StoveRecipe);
        f.Step(30);
        p.CraftWithIterations(stove, 1);
        RunOut(f);
        Assert.Single(Objects.FindAll<SingleItemInstance>());
        Assert.Equal(2, Held(p, ScrapMetal));
        p.CraftWithIterations(stove, 1);
        // The refusal comes during the call itself, before any frame runs. The wait after it gives
        // a craft that had started anyway the time to finish and be caught by the last two checks.
        Assert.Equal(1, toasts.Count(CharacterControl.AlreadyBuiltText));
        RunOut(f);
        Assert.Single(Objects.FindAll<SingleItemInstance>());
        Assert.Equal(2, Held(p, ScrapMetal));
    }
}
