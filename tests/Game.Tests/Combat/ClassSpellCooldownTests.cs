using Game.Combat;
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

        Assert.Equal(new[] { bolt, ward, again }, c.Spells);
        Assert.True(c.IsSpellKnown(2, out var known));
        Assert.Same(ward, known);
        Assert.True(manager.IsSpellReady(c, bolt.Id));
        Assert.Equal(default(SpellCooldown), manager.GetSpellCooldown(c, bolt.Id));

        // both class spells set the one cooldown of id 2: the later replaces the earlier
        var cooldown = manager.GetSpellCooldown(c, ward.Id);
        Assert.Equal(9f, cooldown.EndTime - cooldown.StartTime, 4);
        Assert.False(manager.IsSpellReady(c, ward.Id));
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
        f.Step(60);
        var second = f.Spawn(template);
        f.Step(2);
        var manager = SpellManager.Instance!;
        float a = manager.GetSpellCooldown(first, ward.Id).EndTime, b = manager.GetSpellCooldown(second, ward.Id).EndTime;
        Assert.InRange(b - a, 0.9f, 1.1f);
        Assert.Equal(3f, b - manager.GetSpellCooldown(second, ward.Id).StartTime, 4);
    }
}
