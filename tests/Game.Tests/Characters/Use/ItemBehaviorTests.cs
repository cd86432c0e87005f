/*
 * Checks healing by bandage and by food: when it is refused, when it applies at once, and how much
 * it restores. Most tests go through UseItem on the player, while the last calls the behaviours
 * directly to look at the amounts drawn, the units used up and the damage log. The fixture's
 * player has 100 health, so health values read as percentages.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Characters.Use;

[Collection(RuntimeCollection.Name)]
public class ItemBehaviorTests
{
    [Theory]
    [InlineData("Bandage", false)]
    [InlineData("Beans", false)]
    [InlineData("Bandage", true)]
    [InlineData("Beans", true)]
    public void At_full_health_a_heal_is_refused_with_the_toast_and_starts_nothing(string kind, bool worldMap)
    {
        using var f = new ItemUseFixture();
        var stack = f.Give(kind == "Bandage" ? f.Bandage : f.Beans, 2);
        if (worldMap) f.F.Level!.GameStatus = GameStatus.Map;
        f.C.UseItem(stack, true);
        Assert.Equal(1, f.Toasts.Count(HealingItemBehavior.FullHealthText));
        Assert.Null(f.C.Fields.NextUseItem);
        // Still 0, so no start time was recorded and the refusal does not delay a later use.
        Assert.Equal(0f, f.C.Timings.AiUseItem);
        Assert.Equal(2, stack.Count);
        Assert.Equal(100f, f.C.Health);
    }

    [Theory]
    [InlineData("Bandage")]
    [InlineData("Beans")]
    public void On_the_world_map_a_heal_applies_at_once_with_one_unit_used(string kind)
    {
        using var f = new ItemUseFixture();
        var stack = f.Give(kind == "Bandage" ? f.Bandage : f.Beans, 2);
        // Without the wound the full health rule would refuse the heal.
        f.Hurt(50f);
        f.F.Level!.GameStatus = GameStatus.Map;
        f.C.UseItem(stack, true);
        Assert.Null(f.C.Fields.NextUseItem);
        Assert.True(f.C.Health > 50f);
        Assert.Equal(1, stack.Count);
    }

    // Both heals follow the food rule: a kit or meal whose last unit left meanwhile heals nothing.
    [Theory]
    [InlineData("Bandage")]
    [InlineData("Beans")]
    public void A_heal_whose_last_unit_left_during_the_use_heals_nothing_and_aborts_the_weapon(string kind)
    {
        using var f = new ItemUseFixture();
        bool bandage = kind == "Bandage";
        var stack = f.Give(bandage ? f.Bandage : f.Beans, 1);
        f.Hurt(50f);
        f.StepSeconds(1f);
        f.C.UseItem(stack, true);
        Assert.Same(stack, f.C.Fields.NextUseItem);
        // Five frames in, the use is running but has not applied, so the stack can vanish in the
        // middle of it.
        f.Step(5);
        f.C.Inventory!.RemoveAll(stack);
        // Longer than both uses, 2 s for the bandage and 3 s for the beans.
        f.StepSeconds(3.5f);
        Assert.Equal(50f, f.C.Health);
        Assert.Null(f.C.Fields.NextUseItem);
        Assert.False((bandage ? f.KitWeapon : f.CanWeapon).gameObject.activeSelf);
    }

    [Fact]
    public void The_heal_is_drawn_in_its_range_inclusive_from_the_seeded_source_through_the_damage_rules()
    {
        using var f = new ItemUseFixture();
        var c = f.C;
        var stack = f.Give(f.Bandage, 10);
        var amounts = new List<float>();
        var again = new List<float>();
        foreach (var list in new[] { amounts, again })
        {
            // Both rounds start from the same seed, so the second list must repeat the first.
            Rng.Seed(77);
            for (int i = 0; i < 4; i++)
            {
                // Reset before each use, so the gain is the heal alone and 10 + 30 stays below the
                // maximum of 100.
                c.Health = 10f;
                Assert.True(f.FirstAid.ExecuteOnUse(stack, c, c));
                list.Add(c.Health - 10f);
            }
        }
        Assert.All(amounts, a => Assert.InRange(a, 20f, 30f));
        Assert.Equal(amounts, again);                       // the same seed draws the same heals
        Assert.True(amounts.Distinct().Count() > 1);         // drawn anew for every use
        // Two rounds of four uses take 8 of the 10 units.
        Assert.Equal(2, stack.Count);                        // one unit each

        var heals = Game.Combat.DamageSystem.Instance!.LogEntries.Where(e => e.TargetId == c.InstanceID).ToArray();
        Assert.Equal(8, heals.Length);
        // A heal passes through the damage system as negative damage, and each use carries its own
        // cast id.
        Assert.All(heals, h => Assert.True(h.Damage < 0f && h.CastId != 0));
        Assert.Equal(8, heals.Select(h => h.CastId).Distinct().Count());
        Assert.Equal(Time.time, c.Timings.lastHeal);
        Assert.Equal(Time.time - 1.5f, c.Timings.lastFire, 3);

        c.Health = 10f;
        Assert.True(f.Food.ExecuteOnUse(f.Give(f.Beans, 1), c, c));
        Assert.Equal(15f, c.Health);                         // a range of one value gives exactly it

        // A dead character is refused, and the unit is not spent.
        c.IsDead = true;
        Assert.False(f.FirstAid.ExecuteOnUse(stack, c, c));
        Assert.Equal(2, stack.Count);
    }
}
