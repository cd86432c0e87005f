/*
 * Tests the strip that shows the player's timed effects and statuses, from applying them to the
 * slots that light up. Tests apply effects through the level's EffectsManager or add statuses to
 * the player; Pass then forces an update of the manager and a frame, and Shown reads the visible
 * icons in slot order. Since the player also shows statuses of its own, icons are chosen by prefix
 * and filtered by Ours. The share of time left is tested as a pure function, without a fixture.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;

namespace Game.Tests.Hud;

/// <summary>The HUD's status-effect strip and its slots: what is listed, in which order, the 16-slot cut, fades, time left and stacks.</summary>
[Collection(RuntimeCollection.Name)]
public class EffectStripTests
{
    /// <summary>
    /// Writes n as four hexadecimal digits at the end, so different numbers give different,
    /// well-formed ids.
    /// </summary>
    private static string Id(int n) => $"00000000-0000-4000-8000-0000006e{n:x4}";

    private static CharacterStatusEffect Status(int n) => new() { id = Id(n), DisplayName = "Status" + n, Icon = "Icons/Status/S" + n };

    /// <summary>
    /// The id and the icon both follow from n, so effects with different numbers stay separate and
    /// can be told apart by their icons.
    /// </summary>
    private static EffectDescriptor Timed(int n, float duration = 10f, int stacks = 0, EffectStackType type = EffectStackType.Unique)
        => new() { Id = (SpellId)(900 + n), TypeId = EffectId.MoveRatio, Value = 1f, Duration = duration, StackCount = stacks, StackType = type, Icon = "Icons/Status/E" + n };

    private static EffectsManager Effects(HudLevelFixture f) => f.Level.EffectsManager!;

    private static HudLevelFixture Fixture() => new();

    // the test's own icons (the player shows statuses of its own as well, the crippled one)
    private static bool Ours(string? icon) => icon != null && (icon.StartsWith("Icons/Status/S", StringComparison.Ordinal) || icon.StartsWith("Icons/Status/E", StringComparison.Ordinal));

    // a full pass of the effects over the player now, then a frame for the strip's late update
    private static void Pass(HudLevelFixture f)
    {
        var fx = Effects(f);
        fx.effectsTick = 0f;
        // The list holds the player alone, so no other character is updated by this call.
        fx.UpdateManaged(new List<CharacterControl> { f.Player }, false, 0);
        f.Step();
    }

    /// <summary>
    /// A slot that is fading out can still be an active object, so isActive is checked as well.
    /// </summary>
    private static List<string?> Shown(HudLevelFixture f)
        => f.Hud.EffectsPanel!.effectsContainers.Where(s => s.gameObject.activeSelf && s.isActive && Ours(s.ShownIcon)).Select(s => s.ShownIcon).ToList();

    [Fact]
    public void Timed_effects_come_first_then_statuses_in_the_order_they_were_added_and_a_status_an_effect_shows_is_listed_once()
    {
        using var f = Fixture();
        var p = f.Player;
        var b = Status(2);
        var a = Status(1);
        var bound = Status(3);
        // Number 2 is added before number 1, so sorting by name or number would give the wrong
        // order and fail the test.
        p.TryAddStatusEffect(b, CharacterStatusEffectDescription.Empty);            // added first: order 1
        f.W.Wait(0.5f);
        p.TryAddStatusEffect(a, CharacterStatusEffectDescription.Empty);            // order 2
        var early = Timed(1);
        var late = Timed(2);
        var showing = Timed(3);
        showing.StatusEffect = bound;                                                // the manager puts this status on the player
        Effects(f).Apply(early, p, p, 0f, false);
        f.W.Wait(0.5f);
        Effects(f).Apply(late, p, p, 0f, false);
        Effects(f).Apply(showing, p, p, 0f, false);
        Pass(f);
        Assert.True(p.HasStatusEffect(bound));
        // The bound status is on the player, yet its icon S3 is missing from the list, because E3
        // already stands for it.
        Assert.Equal(["Icons/Status/E1", "Icons/Status/E2", "Icons/Status/E3", "Icons/Status/S2", "Icons/Status/S1"], Shown(f));
    }

    [Fact]
    public void Seventeen_timed_effects_fill_the_sixteen_slots_with_the_first_sixteen_the_manager_returns()
    {
        using var f = Fixture();
        for (int i = 0; i < 17; i++) Effects(f).Apply(Timed(i), f.Player, f.Player, 0f, false);
        Pass(f);
        var panel = f.Hud.EffectsPanel!;
        Assert.Equal(EffectsUIPanelController.SlotCount, panel.effectsContainers.Length);
        // The buffer has room for 32, so the manager's own listing is not cut and returns 17; the
        // cut to 16 is the strip's. Comparing with this listing avoids assuming an order for the
        // effects.
        var listed = new EffectValue[32];
        int n = Effects(f).GetEffects(f.Player, listed, null);
        Assert.Equal(17, n);
        Assert.Equal(listed.Take(16).Select(v => v.Effect!.Icon).ToList(), Shown(f));
    }

    [Fact]
    public void A_slot_fades_in_over_half_a_second_and_out_over_a_quarter_then_hides_and_without_a_player_nothing_changes()
    {
        using var f = Fixture();
        var status = Status(1);
        f.Player.TryAddStatusEffect(status, CharacterStatusEffectDescription.Empty);   // the player's last status: the last slot
        f.Step();
        var slot = f.Hud.EffectsPanel!.effectsContainers.Single(s => s.ShownIcon == status.Icon);
        Assert.True(slot.gameObject.activeSelf);
        // Only one frame has passed since the status was added, so the fade has barely begun.
        Assert.InRange(slot.Image!.color.a, 0f, 0.1f);
        f.W.Wait(0.25f);
        // 0.25 of 0.5 seconds is half the fade; the range leaves room for frame steps. After 0.3
        // more, 0.55 in all, alpha must be exactly 1.
        Assert.InRange(slot.Image.color.a, 0.4f, 0.6f);
        f.W.Wait(0.3f);
        Assert.Equal(1f, slot.Image.color.a);

        f.Player.RemoveStatusEffect(status);
        // Half of the quarter-second fade-out: the slot must stay visible until the fade is over.
        // The next wait brings the total to 0.275 seconds, past the end.
        f.W.Wait(0.125f);
        Assert.True(slot.gameObject.activeSelf);
        Assert.InRange(slot.Image.color.a, 0.4f, 0.6f);
        f.W.Wait(0.15f);
        Assert.False(slot.gameObject.activeSelf);

        f.Player.TryAddStatusEffect(status, CharacterStatusEffectDescription.Empty);
        // The player is removed before another frame runs, so the strip never gets to see the
        // status that was just added.
        f.Level.Player = null;
        f.W.Wait(0.5f);
        Assert.False(slot.gameObject.activeSelf);                    // the strip waits for a player
    }

    /// <summary>
    /// The share is (end - now) / duration, held between 0 and 1: (20 - 15) / 10 gives 0.5, and (60
    /// - 15) / 10 gives 4.5, cut to 1. An end time of 0 means the effect has no end and stays at 1,
    /// as do a zero duration and a constant one.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, float> ShareRows => new()
    {
        // what, the effect's duration, the end time, constant duration, now → the time left's share
        { "half gone", 10f, 20f, false, 15f, 0.5f },
        { "just applied", 10f, 20f, false, 10f, 1f },
        { "past its end", 10f, 20f, false, 25f, 0f },
        { "applied longer than its own duration", 10f, 60f, false, 15f, 1f },
        { "constant duration", 10f, 20f, true, 15f, 1f },
        { "no duration (no division by zero)", 0f, 20f, false, 15f, 1f },
        { "never ends", 10f, 0f, false, 15f, 1f },
    };

    [Theory]
    [MemberData(nameof(ShareRows))]
    public void The_time_left_mask_shows_the_share_of_the_effect_that_remains(string what, float duration, float end, bool constant, float now, float share)
    {
        var effect = new EffectDescriptor { Duration = duration, ConstantDuration = constant };
        Assert.True(Math.Abs(share - EffectUIController.RemainingShare(effect, end, now)) < 1e-4f, what);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void A_stack_count_of_two_to_five_shows_its_sprite_and_any_other_count_none(int stacks, bool shown)
    {
        using var f = Fixture();
        // The limit of 10 stacks lies above the highest row, so six applications really reach six
        // and the missing sprite is due to the count.
        var poison = Timed(1, stacks: 10, type: EffectStackType.UniquePerSource);
        for (int i = 0; i < stacks; i++) Effects(f).Apply(poison, f.Player, f.Player, 0f, false);
        Pass(f);
        // No other timed effect is applied and timed effects come before statuses, so the poison
        // is in the first slot.
        var slot = f.Hud.EffectsPanel!.effectsContainers[0];
        Assert.True(slot.isActive);
        Assert.Equal(shown, slot.ImageCount!.gameObject.activeSelf);
        // The sprites are indexed from zero: a count of 2 uses Stacks[1].
        if (shown) Assert.Same(slot.Stacks[stacks - 1], slot.ImageCount.sprite);
    }

    [Fact]
    public void With_only_self_effects_a_poison_from_someone_else_is_left_out()
    {
        using var f = Fixture();
        var other = f.W.F.Spawn(Game.Tests.Characters.CharacterFixture.Npc("Raider"), team: 1, name: "raider");
        f.Hud.EffectsPanel!.OnlySelfEffects = true;
        Effects(f).Apply(Timed(1), f.Player, f.Player, 0f, false);
        // The source comes before the target in Apply: both effects sit on the player, and only
        // their source differs.
        Effects(f).Apply(Timed(2), other, f.Player, 0f, false);
        Pass(f);
        Assert.Equal(["Icons/Status/E1"], Shown(f));
    }
}
