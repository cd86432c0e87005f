using Engine;
using Game.Data;

namespace Game.Characters;

// Firing, attack decisions and the attack animations' events.
public partial class CharacterControl
{
    /// <summary>A firearm's fire moment. Does nothing yet.</summary>
    public void EventFire() { }

    /// <summary>A melee strike's hit window. Does nothing yet.</summary>
    public void EventMeleeFire() { }

    /// <summary>A throw's release. Does nothing yet.</summary>
    public void EventThrow() { }

    /// <summary>A throw's end. Does nothing yet.</summary>
    public void OnThrowEnd() { }

    /// <summary>A spell's cast moment. Does nothing yet.</summary>
    public void EventCast() { }

    /// <summary>An attack lets its aim go. Does nothing yet.</summary>
    public void EventAimOff() { }

    /// <summary>A wind-up fixes its target. Does nothing yet.</summary>
    public void EventFixTarget() { }

    /// <summary>Stops the current attack. Does nothing yet: there is no attack.</summary>
    public void StopAttack() { }

    /// <summary>Nearer to <paramref name="target"/> than the look-at limits' knocked distance (melee limits with a melee weapon, else ranged).</summary>
    public bool IsInMeleeRange(CharacterControl? target)
    {
        if (target == null) return false;
        var limits = Weapon != null && Weapon.WeaponType == WeaponType.Melee ? Config.LookAtConfigMelee : Config.LookAtConfigRanged;
        return Vector3.Distance(target.transform.position, transform.position) < limits.MinDistanceKnocked;
    }
}
