/*
 * Checks how spells get their cooldowns: characters are spawned from templates holding base and
 * class spells, frames are stepped, and SpellManager is asked for readiness and times. Cooldowns
 * are looked up by caster and spell id, so two spells with one id share an entry while two casters
 * do not. The last two tests cover the length itself, which a held perk can scale through the
 * spell's modifiers.
 */
using Game.Combat;
using Game.Data;
using Game.Tests.Characters;

namespace Game.Tests.Combat;

/// <summary>A character's spell list as its kind gives it at set-up: the class spells start cooling down at spawn, the others do not.</summary>
[Collection(RuntimeCollection.Name)]
public class ClassSpellCooldownTests
{
    [Fact]
    public void Class_spells_cool_down_from_the_spawn_and_base_spells_are_ready()
    {
        using var f = new CharacterFixture();
        var bolt = new SpellDescriptor { Id = 1, Cooldown = 2f };
        var ward = new SpellDescriptor { Id = 2, Cooldown = 2f };
        var again = new SpellDescriptor { Id = 2, Cooldown = 9f };   // a second class spell of the same id
        var template = CharacterFixture.Npc();
        template.BaseSpells = new SpellDescriptorList { Spells = { bolt } };
        template.CharacterSpells = new SpellDescriptorList { Spells = { ward, again } };
        var c = f.Spawn(template);
        f.Step(2);
        var manager = SpellManager.Instance!;

        // Base spells come first, then class spells, and a repeated id is not dropped.
        // IsSpellKnown returns the first match, ward, although the running cooldown comes from the
        // second.
        Assert.Equal(new[] { bolt, ward, again }, c.Spells);
        Assert.True(c.IsSpellKnown(2, out var known));
        Assert.Same(ward, known);
        Assert.True(manager.IsSpellReady(c, bolt.Id));
        Assert.Equal(default(SpellCooldown), manager.GetSpellCooldown(c, bolt.Id));

        // both class spells set the one cooldown of id 2: the later replaces the earlier
        var cooldown = manager.GetSpellCooldown(c, ward.Id);
        Assert.Equal(9f, cooldown.EndTime - cooldown.StartTime, 4);
        Assert.False(manager.IsSpellReady(c, ward.Id));
        // Together with the 2 steps after the spawn this makes about 8.9 s of the 9 s; the 12
        // steps below carry it to about 9.1 s.
        f.Step((int)(8.9f / CharacterFixture.Frame) - 2);
        Assert.False(manager.IsSpellReady(c, ward.Id));
        f.Step(12);
        Assert.True(manager.IsSpellReady(c, ward.Id));
    }

    [Fact]
    public void Each_caster_has_its_own_cooldown()
    {
        using var f = new CharacterFixture();
        var ward = new SpellDescriptor { Id = 2, Cooldown = 3f };
        var template = CharacterFixture.Npc();
        template.CharacterSpells = new SpellDescriptorList { Spells = { ward } };
        var first = f.Spawn(template);
        // Sixty frames are about one second, so the second caster's cooldown must end that much
        // later; an entry shared between casters would give no difference.
        f.Step(60);
        var second = f.Spawn(template);
        f.Step(2);
        var manager = SpellManager.Instance!;
        float a = manager.GetSpellCooldown(first, ward.Id).EndTime, b = manager.GetSpellCooldown(second, ward.Id).EndTime;
        Assert.InRange(b - a, 0.9f, 1.1f);
        Assert.Equal(3f, b - manager.GetSpellCooldown(second, ward.Id).StartTime, 4);
    }

    /// <summary>
    /// Modifiers are tried in list order and not multiplied together. Holding perks 1 and 2, the
    /// 0.5 entry comes before the 0.25 one, giving 4 * 0.5 = 2; perk 1 alone gives 4 * 0.25 = 1.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 4f)]
    [InlineData(new[] { 1 }, 1f)]      // the duration modifier of perk 1 is skipped; its cooldown modifier applies
    [InlineData(new[] { 2 }, 2f)]
    [InlineData(new[] { 1, 2 }, 2f)]   // the first cooldown modifier held wins
    [InlineData(new[] { 3 }, 4f)]
    public void A_held_perk_scales_the_cooldown_by_the_first_cooldown_modifier_it_enables(int[] held, float duration)
    {
        var spell = new SpellDescriptor
        {
            Id = 7, Cooldown = 4f,
            Modifiers =
            {
                new SpellModifier(0.1f, (PerkId)1, ModifyCategory.Duration),
                new SpellModifier(0.5f, (PerkId)2, ModifyCategory.Cooldown),
                new SpellModifier(0.25f, (PerkId)1, ModifyCategory.Cooldown),
            },
        };
        Assert.Equal(duration, SpellManager.CooldownDuration(spell, p => Array.IndexOf(held, (int)p) >= 0), 5);
    }

    [Fact]
    public void A_character_holds_no_perks_so_its_cooldown_is_the_spell_s_own()
    {
        using var f = new CharacterFixture();
        // The modifier asks for PerkId.None, and even that does not count as held: the result
        // stays 3, not 1.5.
        var ward = new SpellDescriptor { Id = 2, Cooldown = 3f, Modifiers = { new SpellModifier(0.5f, PerkId.None, ModifyCategory.Cooldown) } };
        var c = f.Spawn(CharacterFixture.Npc());
        f.Step(2);
        Assert.Equal(3f, SpellManager.Instance!.GetSpellCooldownDuration(c, ward));
    }
}
