/*
 * Tests the merchant's price level and stock, the steal trigger's target, and the alarm checks of
 * trespass zones. PriceLevel turns a key, a day and a range into a level; activating the merchant
 * writes it to LevelState.PriceUpScale, and item prices follow from there. The trespass tests
 * enter a zone and let Stay run the game step by step while it collects the check times, then read
 * the outcome from faction relations and toasts. A step runs between adding a merchant or steal
 * trigger and activating it.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Tests.Combat;
using Game.World;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.World;

/// <summary>The merchant's daily price level and stock, the steal button's target, and trespass zones.</summary>
[Collection(RuntimeCollection.Name)]
public class TradeAndTrespassTests
{
    private static readonly RangedFloat Range = new(0.8f, 1.6f);

    /// <summary>
    /// The whole day counts, not the time between visits: 3.1 and 3.9 are both day 3, while 3.5 and
    /// 4.2 are only 0.7 apart but fall on days 3 and 4. The level repeats after 365 days, so day
    /// 368 matches day 3 and day 367 does not.
    /// </summary>
    public static TheoryData<string, double, double, bool> Days => new()
    {
        // case, the first visit's total days, the second's, the same price level
        { "the same day", 3.1, 3.9, true },
        { "the next day", 3.5, 4.2, false },
        { "365 days later", 3.5, 368.5, true },
        { "364 days later", 3.5, 367.5, false },
    };

    [Theory, MemberData(nameof(Days))]
    public void A_merchant_asks_one_price_level_all_day_and_another_the_next(string name, double first, double second, bool same)
    {
        int key = MerchantTrigger.MerchantKey(null, new MarketSectionsList { name = "Markets/Camp" });
        // The two levels are compared exactly below, since equal inputs must give the same level
        // and not just a near one.
        float a = MerchantTrigger.PriceLevel(key, first, Range), b = MerchantTrigger.PriceLevel(key, second, Range);
        Assert.InRange(a, 0.8f, 1.6f);
        Assert.True(same == (a == b), $"{name}: {a} and {b}");
    }

    /// <summary>
    /// A level of zero or less would wipe out prices or turn them negative, so such a range yields
    /// 1. A reversed range still has usable ends and is only put in order.
    /// </summary>
    public static TheoryData<float, float, float, float> Ranges => new()
    {
        // range, the lowest and highest price level allowed
        { 0f, 0f, 1f, 1f },
        { -2f, -1f, 1f, 1f },
        { 1.5f, 0.5f, 0.5f, 1.5f },
    };

    [Theory, MemberData(nameof(Ranges))]
    public void A_range_at_or_below_zero_gives_one_and_a_reversed_range_is_swapped(float min, float max, float low, float high)
    {
        // Twenty keys from 0 to 150461 act as different merchants, so a bound that only some keys
        // break still shows.
        for (int key = 0; key < 20; key++) Assert.InRange(MerchantTrigger.PriceLevel(key * 7919, 12.0, new RangedFloat(min, max)), low, high);
    }

    [Fact]
    public void A_merchant_met_again_in_a_rebuilt_level_asks_the_same_price_and_stocks_the_market()
    {
        using var f = new CombatFixture();
        var market = new GameObject("Market").AddComponent<MarketController>();
        var player = f.Player();
        var kind = Kind(f.Villagers, name: "Trader");
        // A fixed id gives both instances the same key, which the last assertion recomputes with
        // StableHash.
        kind.id = "6b0c2a4e-1f3d-4a5b-8c6d-7e8f9a0b1c2d";
        var stock = new MarketSectionsList { name = "Markets/Camp" };
        f.Level.LevelState.TotalDays = 10.25;

        // Spawns a new instance on each call, as a rebuilt level would, and returns the level its
        // activation wrote.
        float Visit(MarketSectionsList? sections)
        {
            var merchant = f.Spawn(kind, 3, new Vector3(0f, 0f, 2f), name: "Trader");
            var t = merchant.gameObject.AddComponent<MerchantTrigger>();
            t.Sections = sections;
            t.PriceUpScaleRange = Range;
            f.Characters.Step();
            // Reset so that the value left by the previous visit cannot pass for this one's.
            f.Level.LevelState.PriceUpScale = 1f;
            t.OnActivate(player);
            Assert.Same(t, player.Fields.GameObjectTrigger);
            Assert.Same(merchant, t.Target);
            Assert.Equal("Trader", t.GetDisplayName());
            return f.Level.LevelState.PriceUpScale;
        }

        float first = Visit(stock);
        Assert.Same(stock, market.MarketSections);
        Assert.Equal(first, Visit(null));          // another instance of the same merchant
        Assert.Same(stock, market.MarketSections);       // a merchant without a stock leaves the market's alone
        // The key comes from the character's id and not from its stock, otherwise the visit
        // without a stock would have been free to give another level.
        Assert.Equal(MerchantTrigger.PriceLevel(StableHash.Of(kind.id), 10.25, Range), first);
    }

    [Fact]
    public void The_merchants_price_level_of_the_day_is_the_one_every_price_is_made_with()
    {
        using var f = new CombatFixture();
        var player = f.Player();
        var merchant = f.Spawn(Kind(f.Villagers, name: "Trader"), 3, new Vector3(0f, 0f, 2f), name: "Trader");
        var t = merchant.gameObject.AddComponent<MerchantTrigger>();
        // Equal ends leave 2 as the one possible level, whatever the key and day.
        t.PriceUpScaleRange = new RangedFloat(2f, 2f);
        var rounds = new Item { DisplayName = "Rounds", Price = 30, MinSellPrice = 1, MinBuyPrice = 1 };
        f.Characters.Step();
        // Kept because the equality with BuyPriceAt(2f) would also hold if the scale had no effect
        // on the price.
        int before = rounds.BuyPrice;

        t.OnActivate(player);
        f.Characters.Step();
        Assert.Equal(2f, f.Level.LevelState.PriceUpScale);
        Assert.Equal(2f, ItemContext.Current.PriceScale);
        Assert.Equal(rounds.BuyPriceAt(2f), rounds.BuyPrice);
        Assert.True(rounds.BuyPrice > before, $"the day's price level never reached the price: {before} -> {rounds.BuyPrice}");
    }

    /// <summary>
    /// The test never assigns Target: after a step the trigger has found the character on its own
    /// game object.
    /// </summary>
    [Fact]
    public void A_steal_trigger_belongs_to_the_character_it_sits_on()
    {
        using var f = new CombatFixture();
        var player = f.Player();
        var victim = f.Spawn(Kind(f.Villagers, name: "Victim"), 3, new Vector3(0f, 0f, 2f));
        var t = victim.gameObject.AddComponent<StealTrigger>();
        f.Characters.Step();
        Assert.Same(victim, t.Target);
        t.OnActivate(player);
        Assert.Same(t, player.Fields.GameObjectTrigger);
    }

    /// <summary>
    /// By default a zone checks every 5 seconds and gives no warnings, so a witness turns hostile
    /// at the first check that catches the trespasser.
    /// </summary>
    private static AlarmTrigger Zone(CombatFixture f, float every = 5f, float range = 10f, int warnings = 0) => Witnesses.Component<AlarmTrigger>(f, z =>
        z.AreaTemplate = new AlarmAreaTemplate { DisplayName = "Store room", TimeBetweenAlarms = every, AlarmRange = range, AlarmMinRange = 1f, AlarmWarningCount = warnings },
        "Store room");

    // Stays in the zone every fixed step for the seconds given; the scaled times at which it checked.
    private static List<float> Stay(CombatFixture f, AlarmTrigger zone, CharacterControl who, float seconds)
    {
        var checks = new List<float>();
        float end = Time.time + seconds;
        while (Time.time < end)
        {
            // Stepping is what advances Time.time, so the loop would never end without it.
            f.Characters.Step();
            float before = zone.LastAlarmCheck;
            zone.OnStay(who);
            // A check is recognised by LastAlarmCheck changing across this one OnStay call.
            if (zone.LastAlarmCheck != before) checks.Add(zone.LastAlarmCheck);
        }
        return checks;
    }

    [Fact]
    public void A_trespasser_is_checked_about_every_interval_and_never_after_the_area_is_won()
    {
        using var f = new CombatFixture();
        var player = f.Player();
        var zone = Zone(f);
        zone.OnEnter(player);
        var checks = Stay(f, zone, player, 21f);
        // The first check waits for an interval: 21 seconds hold four, near 5, 10, 15 and 20. A
        // check at once on entry would make five and fail.
        Assert.InRange(checks.Count, 3, 4);
        // The extra 0.1 is for checks that land on the first step after the interval has passed.
        for (int i = 1; i < checks.Count; i++) Assert.InRange(checks[i] - checks[i - 1], 5f, 5.1f);

        f.Level.LevelState.IsVictory = true;
        // Eleven seconds cover two whole intervals, so an empty list cannot be just the wait for
        // the next check.
        Assert.Empty(Stay(f, zone, player, 11f));
    }

    /// <summary>
    /// A range of 0 takes away the effect but not the clock: LastAlarmCheck still moves, while the
    /// witness keeps its relation and no toast appears.
    /// </summary>
    [Fact]
    public void A_zone_without_range_checks_nothing_but_keeps_its_interval()
    {
        using var f = new CombatFixture();
        var toasts = new ToastLog();
        var player = f.Player();
        var w = Witnesses.Spawn(f, player, 2);
        var zone = Zone(f, range: 0f);
        zone.OnEnter(player);
        Assert.NotEmpty(Stay(f, zone, player, 6f));
        Assert.Equal(UnitRelation.SemiHostile, f.Factions.GetTeamRelation(w, player));
        Assert.Equal(0, toasts.Count(AlarmTrigger.FailedTrespassingText + "Store room"));
    }

    /// <summary>
    /// Team 0 is the player's. Being caught turns the witness hostile for either team, but the
    /// toast also needs team 0, so team 4 is caught without one.
    /// </summary>
    public static TheoryData<string, int, int, bool, int> Trespassers => new()
    {
        // case, the trespasser's team, warnings before hostility, the witness turns hostile, toasts
        { "the player's team, caught", 0, 0, true, 1 },
        { "the player's team, only warned", 0, 3, false, 0 },
        { "another team, caught", 4, 0, true, 0 },
    };

    [Theory, MemberData(nameof(Trespassers))]
    public void Only_a_caught_member_of_the_player_team_is_told(string name, int team, int warnings, bool hostile, int shown)
    {
        using var f = new CombatFixture();
        var toasts = new ToastLog();
        var who = f.Spawn(Kind(f.Survivors, name: "Trespasser"), team, name: "Trespasser");
        var w = Witnesses.Spawn(f, who, 2);
        w.CharacterTemplate!.MaxWarnings = 10;   // three warnings a check leave it only warned after one
        var zone = Zone(f, warnings: warnings);
        zone.OnEnter(who);
        // Six seconds hold one check at the 5-second interval. Staying for four would add up to 12
        // warnings and pass the limit of 10.
        Stay(f, zone, who, 6f);
        Assert.True(hostile == (f.Factions.GetTeamRelation(w, who) == UnitRelation.Hostle), name);
        Assert.Equal(shown, toasts.Count(AlarmTrigger.FailedTrespassingText + "Store room"));
    }
}
