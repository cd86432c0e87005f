using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class ScopeInputTests
{
    [Fact]
    public void A_scope_drag_is_recorded_on_the_weapon_and_the_thermal_toggle_flips_only_a_thermal_scope_with_its_sounds()
    {
        using var f = new CharacterFixture();
        Game.Combat.WeaponControl w = null!;
        var c = f.Spawn(Npc(), parts: body => w = AddWeapon(body, Weapon("Rifle"), type: WeaponType.Twohand));
        f.Step(2);
        c.Weapon = w;

        c.UpdateScope(new Vector2(3, -2));
        Assert.Equal(new Vector3(3, -2, 0), w.ScopeDelta);
        Assert.Equal(Time.time + 1f, c.Timings.scopeMoveTime, 4);

        var played = new List<AudioClip>();
        Action<AudioClip> record = played.Add;
        ParticleFXSystemExtensions.Played += record;
        try
        {
            c.ToggleScopeMode();                                                // no thermal scope: nothing
            Assert.False(w.ThermalVision);
            w.Config.ScopeThermalVision = true;
            c.ToggleScopeMode();
            Assert.True(w.ThermalVision);
            c.ToggleScopeMode();
            Assert.False(w.ThermalVision);
            var on = ParticleFXSystemExtensions.Sound(static s => s.ThermalModeOn);
            var off = ParticleFXSystemExtensions.Sound(static s => s.ThermalModeOff);
            var expected = new List<AudioClip>();
            if (on != null) expected.Add(on);
            if (off != null) expected.Add(off);
            Assert.Equal(expected, played);
        }
        finally { ParticleFXSystemExtensions.Played -= record; }
    }
}
