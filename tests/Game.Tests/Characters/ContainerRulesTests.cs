/*
 * Checks the rules for items in containers: sell and buy prices, the chance that a theft fails,
 * the toasts and crimes that follow, and the delayed scroll to the current item. Scene builds a
 * headless runtime with a hub, a player and a victim who owns the player's open container. The
 * rule methods receive only an item or a mode and find the rest through that shared state, so a
 * Scene must exist before they are called. For a theft, the stack's fail chance, the bonus
 * modifier and the owner's steal modifier give a success chance, which is compared with the roll
 * passed in.
 */
using System.Collections;
using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Game.Tests.Records;

namespace Game.Tests.Characters;

/// <summary>A container screen that records where it was asked to scroll.</summary>
public sealed class ContainerScreenProbe : ScriptBehaviour, IContainerController
{
    /// <summary>
    /// The frame number is kept with the item so a test can tell a scroll on the next frame from
    /// one made at once or later.
    /// </summary>
    public readonly List<(InventoryItem Item, int Frame)> Scrolls = new();

    public InventoryItem? currentItem { get; set; }

    public void ScrollTo(InventoryItem item) => Scrolls.Add((item, Time.frameCount));

    /// <summary>
    /// The remaining interface members do nothing or return empty values, as the focus test reads
    /// only Scrolls.
    /// </summary>
    public void OnChange(InventoryItem item, InventoryChangeEvent e, int count, bool batch) { }

    public Engine.UI.ScrollRect? ScrollArea => null;

    public RectTransform? ViewPortRect => null;

    public Vector3[] GetViewportCorners() => new Vector3[4];
}

/// <summary>
/// Scene sets static state, ItemContext.Current and at times LevelController.Config, so these tests
/// must not run beside others that use the runtime.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ContainerRulesTests
{
    private static readonly ItemQuality Plain = new() { DisplayName = "Plain", Value = 0 };
    /// <summary>
    /// Grades are looked up by Value, so a stack of Quality 2 gets these modifiers. No entry has
    /// the value 7, which makes that row's grade unknown.
    /// </summary>
    private static readonly ItemQuality Fine = new() { DisplayName = "Fine", Value = 2, PriceModifier = 1.6f, StealModifier = 0.8f };

    /// <summary>
    /// Stacks refer to their kind by id through the tables, so the ids must differ.
    /// </summary>
    private static readonly Item Pipe = new() { id = "00000000-0000-4000-8000-0000000e0001", DisplayName = "Pipe", Price = 100, MinSellPrice = 0, Weight = 2f, MaxDurability = 1f };
    private static readonly Item Box = new() { id = "00000000-0000-4000-8000-0000000e0002", DisplayName = "Box", Price = 100, Quantity = 20, MaxDurability = 0 };
    private static readonly Item Odd = new() { id = "00000000-0000-4000-8000-0000000e0003", DisplayName = "Odd", Price = 100, Quantity = 0, MaxDurability = 0 };
    private static readonly Item Silk = new() { id = "00000000-0000-4000-8000-0000000e0004", DisplayName = "Silk", StealModifier = 2f, MaxDurability = 0 };
    /// <summary>
    /// Weightless with a modifier of 100, so that with a base chance of 1 a single watch has a fail
    /// part of 1 × (0 + 1) × 1 × 100 = 100. An owner's modifier then reads directly as a share of
    /// the full chance.
    /// </summary>
    private static readonly Item Watch = new() { id = "00000000-0000-4000-8000-0000000e0005", DisplayName = "Watch", StealModifier = 100f, MaxDurability = 0 };

    /// <summary>
    /// Single throws on an unknown or repeated name, so a mistyped row fails at once.
    /// </summary>
    private static Item Named(string name) => new[] { Pipe, Box, Odd, Silk, Watch }.Single(d => d.DisplayName == name);

    /// <summary>The hub with a player whose open container belongs to a victim, and a toast list.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order before the constructor body, so the runtime
        /// exists before the tables are set up and before any GameObject is made.
        /// </summary>
        public readonly EngineRuntime Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        public readonly LevelController Hub;
        public readonly InventoryTestOwner Player;
        public readonly InventoryTestOwner Victim;
        public readonly Container Container;
        public readonly NotificationStacking Toasts;
        private readonly TablesScope tables = new(Pipe, Box, Odd, Silk, Watch);

        public Scene()
        {
            ItemContext.Current = new ItemContext { Qualities = new ItemQualityTable(new[] { Plain, Fine }) };
            Hub = new GameObject("Level").AddComponent<LevelController>();
            // Set before any frame is stepped, so the level's own start routine stays out of the
            // focus test.
            Hub.RunStartRoutine = false;
            Player = new GameObject("Player").AddComponent<InventoryTestOwner>();
            Victim = new GameObject("Victim").AddComponent<InventoryTestOwner>();
            // A team other than the player's, so a crime that carries 3 must have taken it from
            // the owner.
            Victim.StaticFields.Team = 3;
            Hub.Player = Player;
            Container = new Container(new List<InventoryItem>(), "Victim") { Owner = Victim, ContainerMode = ContainerMode.Steal };
            // The bonus rules reach the owner through the player's open container, so it has to be
            // set here and not just built.
            Player.Fields.Container = Container;
            var toastObject = new GameObject("Toasts");
            Toasts = toastObject.AddComponent<NotificationStacking>();
            toastObject.AddComponent<StatusNotificationsController>().StatusNotifications = Toasts;
        }

        /// <summary>The tuning record's base steal chance set to 1, so a stack's fail part is its kind's steal modifier.</summary>
        public void PlainBaseChance() => LevelController.Config = new CharacterControlBaseConfig { AgentConfig = new AgentConfig { BaseStealChance = 1f } };

        /// <summary>
        /// Joins the toasts in order with a bar between them, so an unexpected extra toast shows up
        /// and no toast gives an empty string. Any colour but the success colour reads as critical.
        /// </summary>
        public string ToastLines => string.Join("|", Toasts.Messages.Select(m => $"{(m.Color == StatusNotificationsController.SuccessColor ? "success" : "critical")} {m.Title}"));

        public void Dispose()
        {
            // Released in the reverse order of creation, the tables while the runtime still
            // exists.
            tables.Dispose();
            Rt.Dispose();
        }
    }

    // kind, count, quality grade, durability, sell value, buy value
    public static TheoryData<string, int, int, float, float, float> Prices => new()
    {
        { "Pipe", 1, 0, 1f, 15f, 100f },
        { "Pipe", 3, 2, 1f, 72f, 480f },       // the grade's price modifier
        { "Pipe", 2, 0, 0.5f, 14f, 100f },     // worn: 7 and 50 a piece
        { "Pipe", 1, 7, 1f, 15f, 100f },       // a grade the level does not know prices as the plain grade
        { "Box", 40, 0, 1f, 30f, 200f },       // priced per box of 20
        { "Odd", 2, 0, 1f, 30f, 200f },        // a quantity of 0 divides by 1
    };

    /// <summary>
    /// Selling brings 15 of a price of 100. Three Fine pipes sell for 15 × 1.6 × 3 = 72 and cost
    /// 100 × 1.6 × 3 = 480. A half-worn pipe comes to 7.5, and the fraction is dropped per piece
    /// before the count, so two give 14 and not 15. Forty pieces of Box are two boxes: 2 × 15 = 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(Prices))]
    public void Sell_and_buy_values_are_the_grades_modifier_times_the_price_per_item_times_the_count(string kind, int count, int grade, float durability, float sell, float buy)
    {
        using var s = new Scene();
        var stack = new InventoryItem { Id = Named(kind).id, Count = count, Quality = grade, Durability = durability };
        Assert.Equal(sell, stack.CalculateSellPrice(), 3);
        Assert.Equal(buy, stack.CalculateBuyPrice(), 3);
    }

    // kind, count, quality grade, difficulty steal modifier (0: no difficulty), fail chance (base chance 0.1 from the tuning record)
    public static TheoryData<string, int, int, float, float> FailChances => new()
    {
        { "Pipe", 1, 0, 0f, 0.3f },            // 0.1 × (2 + 1) × 1
        { "Pipe", 3, 0, 1f, 2.1f },            // the weight grows with the count: 0.1 × (6 + 1) × 3
        { "Pipe", 1, 2, 1.5f, 0.36f },         // the grade's 0.8 and the difficulty's 1.5
        { "Silk", 5, 0, 1f, 1f },              // the kind's 2 × 0.1 × (0 + 1) × 5
    };

    /// <summary>
    /// The count enters twice for a kind with weight, once in the stack's weight and once as a
    /// factor, so three pipes give 2.1 against 0.3 for one. The Fine row is 0.1 × 3 × 0.8 × 1.5 =
    /// 0.36.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailChances))]
    public void The_fail_chance_multiplies_the_grade_base_kind_and_difficulty_modifiers_by_weight_plus_one_and_count(string kind, int count, int grade, float difficulty, float chance)
    {
        using var s = new Scene();
        // With 0 the hub keeps no difficulty, and the expected 0.3 shows that this counts as a
        // factor of 1.
        if (difficulty > 0f) s.Hub.Difficulty = new GameDifficultySetting { StealModifier = difficulty };
        var stack = new InventoryItem { Id = Named(kind).id, Count = count, Quality = grade };
        Assert.Equal(chance, stack.CalclulateStealFailChance(), 4);
    }

    // mode, owner present, flashlight, sneaking, owner giving up, owner knocked down, starting value, result
    public static TheoryData<ContainerMode, bool, bool, bool, bool, bool, float, float> Bonuses => new()
    {
        { ContainerMode.Steal, true, false, false, false, false, 1f, 1f },
        { ContainerMode.Steal, true, true, false, false, false, 1f, 2f },
        { ContainerMode.Steal, true, false, true, false, false, 1f, 0.5f },
        { ContainerMode.Steal, true, false, false, true, false, 1f, 0f },
        { ContainerMode.Steal, true, true, true, false, false, 1f, 1.5f },
        { ContainerMode.Steal, true, false, true, false, true, 1f, 0f },      // −0.5 clamped
        { ContainerMode.Steal, true, true, true, true, true, 1f, 0f },
        { ContainerMode.Steal, true, true, false, false, false, 100f, 100f }, // clamped at the top
        { ContainerMode.Steal, false, true, true, false, false, 1f, 1f },     // an ownerless chest
        { ContainerMode.Barter, true, true, true, true, true, 1f, 1f },
        { ContainerMode.None, true, false, false, false, false, -3f, 0f },
    };

    /// <summary>
    /// The flashlight adds 1, sneaking takes 0.5, and giving up and being knocked down take 1
    /// apiece. With everything on, 1 + 1 − 0.5 − 1 − 1 = −0.5, which clamps to 0. A higher bonus is
    /// worse for the thief, as it scales the fail part. The clamp holds in other modes too: None
    /// turns −3 into 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bonuses))]
    public void The_bonus_modifier_changes_only_when_stealing_from_an_owner_and_stays_within_0_and_100(
        ContainerMode mode, bool owner, bool flashlight, bool sneaking, bool givingUp, bool knockedDown, float start, float expected)
    {
        using var s = new Scene();
        if (!owner) s.Container.Owner = null;
        s.Player.IsFlashlightOn = flashlight;
        s.Player.IsSneaking = sneaking;
        s.Victim.IsGivingUp = givingUp;
        s.Victim.IsKnockedDown = knockedDown;
        Assert.Equal(expected, ContainerExtensions.CalculateBonusModifier(mode, start), 5);
    }

    // the owner kind's steal modifier and what the player does (chance = 100 − bonus × 100 × modifier), roll, success
    public static TheoryData<float, string, float, bool> Rolls => new()
    {
        { 0f, "", 0f, true }, { 0f, "", 50f, true }, { 0f, "", 100f, true },              // chance 100 always succeeds
        { 0.5f, "", 0f, true }, { 0.5f, "", 50f, true }, { 0.5f, "", 100f, false },       // chance 50
        { 1.5f, "", 0f, false }, { 1.5f, "", 50f, false }, { 1.5f, "", 100f, false },     // chance −50 never succeeds
        { 1.5f, "sneaks on a knocked-down owner", 100f, true },                           // bonus 0: chance 100
        { 0.25f, "flashlight", 50f, true }, { 0.25f, "flashlight", 50.01f, false },       // bonus 2: chance 50
    };

    /// <summary>
    /// The comparison includes equality: with an owner modifier of 0.25 and the flashlight's bonus
    /// of 2 the chance is 100 − 2 × 100 × 0.25 = 50, so a roll of 50 succeeds and 50.01 fails.
    /// Passing the roll in keeps the outcome fixed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_theft_succeeds_when_its_chance_is_at_least_the_roll(float ownerModifier, string situation, float roll, bool success)
    {
        using var s = new Scene();
        s.PlainBaseChance();
        s.Victim.CharacterTemplate = new CharacterTemplate { StealModifier = ownerModifier };
        // One phrase sets both flags, because sneaking alone would leave a bonus of 0.5; together
        // they bring it to 0.
        s.Player.IsSneaking = s.Victim.IsKnockedDown = situation.Contains("knocked");
        s.Player.IsFlashlightOn = situation.Contains("flashlight");
        var watch = new InventoryItem { Id = Watch.id, Count = 1 };

        Assert.Equal(success, watch.TryStealItem(showSuccess: true, isPlanting: false, roll));
        Assert.Equal(success ? 0 : 1, s.Player.Crimes.Count);
    }

    // player's team, show success, planting, succeeds, toasts
    public static TheoryData<int, bool, bool, bool, string> Notices => new()
    {
        { 0, true, false, true, "success Looted Watch" },
        { 0, false, false, true, "" },
        { 0, true, true, true, "success Planted Watch" },
        { 0, true, false, false, "critical Failed looting Watch" },
        { 0, false, true, false, "critical Failed planting Watch" },
        { 2, true, false, true, "" },
        { 2, true, false, false, "" },          // not the player's team: no toast, the crime all the same
    };

    /// <summary>
    /// showSuccess silences only the success toast; a failure is reported either way, with wording
    /// that depends on planting. The team check covers both toasts but not the crime.
    /// </summary>
    [Theory]
    [MemberData(nameof(Notices))]
    public void Toasts_go_to_the_players_team_only_and_every_failure_is_a_crime(int team, bool showSuccess, bool planting, bool succeeds, string toasts)
    {
        using var s = new Scene();
        s.PlainBaseChance();
        s.Player.StaticFields.Team = team;
        // The roll is 100, so the owner's modifier decides alone: 0 gives a chance of 100, which
        // still succeeds, and 1 gives a chance of 0.
        s.Victim.CharacterTemplate = new CharacterTemplate { StealModifier = succeeds ? 0f : 1f };
        var watch = new InventoryItem { Id = Watch.id, Count = 1 };

        Assert.Equal(succeeds, watch.TryStealItem(showSuccess, planting, 100f));
        Assert.Equal(toasts, s.ToastLines);
        Assert.Equal(succeeds ? 0 : 1, s.Player.Crimes.Count);
    }

    // owner's aggro range, player's aggro distance modifier, crime range
    [Theory]
    [InlineData(20f, 0.5f, 15f)]
    [InlineData(30f, 1f, 30f)]
    [InlineData(10f, 2.5f, 25f)]
    public void A_failed_theft_is_a_crime_seen_by_the_owners_team_within_its_scaled_aggro_range_at_least_15(float aggro, float modifier, float range)
    {
        using var s = new Scene();                          // the shipped tuning record: chance 90 for the watch
        s.Victim.AggroRange = aggro;
        s.Player.AggroDistanceModifier = modifier;

        // The highest roll is needed here, since the chance of 90 would let a roll of 90 or less
        // succeed and raise no crime.
        Assert.False(new InventoryItem { Id = Watch.id, Count = 1 }.TryStealItem(true, false, 100f));

        var crime = Assert.Single(s.Player.Crimes);
        // Range is the aggro range times the modifier, with a floor of 15: 20 × 0.5 = 10 becomes
        // 15, while 10 × 2.5 = 25 stands. The team is the victim's, not the thief's.
        Assert.Equal((range, 3f, 3, 0), (crime.Range, crime.MinRange, crime.Team, crime.Warnings));
        Assert.Same(s.Hub.StealCrimeGenders, crime.Genders);
        // Sorted before comparing, so the test does not depend on the collection's order.
        Assert.Equal(new[] { Gender.Male, Gender.Female }, s.Hub.StealCrimeGenders.OrderBy(g => g));
        // The crime is recorded on the thief and not on the owner.
        Assert.Empty(s.Victim.Crimes);
    }

    /// <summary>
    /// A roll of 0 would succeed with a player present, so the false result comes from the missing
    /// player and not from bad luck.
    /// </summary>
    [Fact]
    public void Without_a_player_nothing_is_stolen_and_nothing_is_raised()
    {
        using var s = new Scene();
        s.Hub.Player = null;
        Assert.False(new InventoryItem { Id = Watch.id, Count = 1 }.TryStealItem(true, false, 0f));
        Assert.Equal("", s.ToastLines);
        Assert.Empty(s.Player.Crimes);
    }

    [Fact]
    public void Focusing_scrolls_to_the_current_item_one_frame_later_if_it_is_still_current()
    {
        using var s = new Scene();
        var screen = new GameObject("ContainerScreen").AddComponent<ContainerScreenProbe>();
        var watch = new InventoryItem { Id = Watch.id, Count = 1 };

        // Called in static form on a null screen, which must be accepted without an exception.
        ContainerExtensions.FocusCurrentItem(null);
        screen.FocusCurrentItem();                          // no current item: nothing starts
        // Setting an item after the call must not wake it: had the call above started a wait,
        // these three frames would show a scroll.
        screen.currentItem = watch;
        s.Rt.StepFrames(3);
        Assert.Empty(screen.Scrolls);

        screen.FocusCurrentItem();
        Assert.Empty(screen.Scrolls);
        // Read before stepping, as the base for the expected frame. Comparing the whole list also
        // proves that three frames bring one scroll, not three.
        int opened = Time.frameCount;
        s.Rt.StepFrames(3);
        Assert.Equal(new[] { (watch, opened + 1) }, screen.Scrolls);

        screen.Scrolls.Clear();
        screen.FocusCurrentItem();
        // The item is cleared between the request and the next frame, so the current item has to
        // be checked again when the wait ends, not only when it begins.
        screen.currentItem = null;                          // the selection went before the list was ready
        s.Rt.StepFrames(3);
        Assert.Empty(screen.Scrolls);
    }
}
