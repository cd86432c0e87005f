/*
 * Checks the HUD bars of companions through two sources: saved snapshots in the player's profile
 * on the world map, and live characters of team 0 during play. Each test builds a fixture, and
 * after adding companions calls OnTeamStateChange and waits 0.6 seconds, since the column is
 * rebuilt with a delay and not within the call. Bars are then read by their place in SlaveHPBars,
 * which follows team order.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.Tests.Characters;

namespace Game.Tests.Hud;

/// <summary>The companions' column of the built HUD: a bar's text and percent, the four-bar cut, live health, and the bar's button and key.</summary>
[Collection(RuntimeCollection.Name)]
public class CompanionBarTests
{
    /// <summary>
    /// The label is health divided by maximum, in percent, held between 0 and 100. So 30 of 100
    /// gives 30%, 150 of 100 stops at 100%, and a maximum of 0 counts as full.
    /// </summary>
    public static TheoryData<string, float, float, string> SnapshotRows => new()
    {
        // what, the saved health, its base maximum → the label
        { "a third of its maximum", 30f, 100f, "Ada 30%" },
        { "full", 80f, 80f, "Ada 100%" },
        { "a half rounds to even, down", 44.5f, 100f, "Ada 44%" },
        { "a half rounds to even, up", 45.5f, 100f, "Ada 46%" },
        { "more than its maximum", 150f, 100f, "Ada 100%" },
        { "below nothing", -20f, 100f, "Ada 0%" },
        { "no maximum (no division by zero)", 5f, 0f, "Ada 100%" },
    };

    [Theory]
    [MemberData(nameof(SnapshotRows))]
    public void A_saved_companion_shows_its_name_and_its_health_in_percent(string what, float health, float max, string label)
    {
        using var f = new HudLevelFixture();
        f.Player.CharacterProfile = new CharacterProfile();
        f.Player.CharacterProfile.Slaves.Add(new NPCSnapshot { FirstName = "Ada", Health = health, BaseMaxHealth = max });
        // Saved companions are listed on the world map, so the status must be set before the
        // rebuild runs.
        f.Level.GameStatus = GameStatus.Map;
        f.Hud.OnTeamStateChange();
        f.W.Wait(0.6f);
        var bar = f.Hud.SlaveContainerController!.SlaveHPBars[0];
        Assert.True(bar.gameObject.activeSelf, what);
        Assert.Equal(label, bar.Text!.PlainText);
    }

    // a member of the player's team, started (its kind gives it a first name of its own first), at full health
    private static CharacterControl Member(HudLevelFixture f, string name)
    {
        var c = f.W.F.Spawn(CharacterFixture.Npc(name), team: 0, name: name);
        f.Step();
        c.StaticFields.FirstName = name;
        c.MaxHealth = 100f;
        c.Health = 100f;
        return c;
    }

    [Fact]
    public void Five_companions_show_four_bars_in_team_order_and_a_bar_follows_its_companions_health_to_its_death()
    {
        using var f = new HudLevelFixture();
        // ToList spawns the five members at once and in order; a lazy sequence would not have
        // spawned them before the team change.
        var members = Enumerable.Range(0, 5).Select(i => Member(f, "C" + i)).ToList();
        f.Hud.OnTeamStateChange();
        f.W.Wait(0.6f);
        var column = f.Hud.SlaveContainerController!;
        Assert.Equal(4, column.ShownBars);
        Assert.Equal(["C0 100%", "C1 100%", "C2 100%", "C3 100%"],
            column.SlaveHPBars.Where(b => b.gameObject.activeSelf).Select(b => b.Text!.PlainText).ToArray());

        // The same bar object is kept and no team change is announced, so the new text must come
        // from the bar's own update.
        var first = column.SlaveHPBars[0];
        members[0].Health = 37f;
        f.Step(2);
        Assert.Equal("C0 37%", first.Text!.PlainText);                // between rebuilds
        Assert.Equal(0.37f, first.HPBar!.value, 3);
        members[0].Health = 0f;
        members[0].Flags.IsDead = true;
        f.Step(2);
        Assert.Equal("C0 (dead)", first.Text.PlainText);
    }

    [Fact]
    public void A_bar_opens_its_companions_inventory_by_click_and_by_its_key_and_a_saved_companion_has_none_to_open()
    {
        using var f = new HudLevelFixture();
        var ada = Member(f, "Ada");
        var bram = Member(f, "Bram");
        f.Hud.OnTeamStateChange();
        f.W.Wait(0.6f);
        var column = f.Hud.SlaveContainerController!;
        f.Rt.Ui.Click(column.SlaveHPBars[0].gameObject);
        Assert.True(f.Hud.IsInventoryOpen);
        Assert.Same(ada, f.Hud.InventoryCharacter);

        // Both values are reset so that the second opening can come from the key alone.
        f.Hud.IsInventoryOpen = false;
        f.Hud.InventoryCharacter = null;
        f.Step(2);
        Assert.True(column.IsShown);
        Assert.Equal(Key.F2, column.SlaveHPBars[1].HotKey);
        f.Rt.Input.Tap(Key.F2);
        f.Step(2);
        Assert.True(f.Hud.IsInventoryOpen);
        Assert.Same(bram, f.Hud.InventoryCharacter);

        // Two members fill the first two bars, so the third is free to be bound by hand to a
        // snapshot, which has no live character behind it.
        var saved = column.SlaveHPBars[2];
        saved.Bind(new NPCSnapshot { FirstName = "Cole", Health = 10f, BaseMaxHealth = 10f });
        f.Hud.IsInventoryOpen = false;
        saved.OpenInventory();
        Assert.False(f.Hud.IsInventoryOpen);
    }
}
