using Engine;
using Game.Data;

namespace Game.Characters;

// What the held weapons read and write on the character besides the loadout: the aim point, the aim sway, the
// recoil kick, the hit reaction, frenzy and the look target.
public partial class CharacterControl
{
    /// <summary>The sway the weapon adds to the aim this frame.</summary>
    [NotAuthored] public Vector3 AimTargetSwipeDelta;

    /// <summary>The ground's normal under the character; up after a throw.</summary>
    [NotAuthored] public Vector3 GroundNormal = Vector3.up;

    /// <summary>The point the character aims at: its aim-target object, else two units ahead at chest height.</summary>
    public Vector3 AimTargetPosition
        => AimTargetTransform != null ? AimTargetTransform.position : transform.position + transform.forward * 2f + Vector3.up * 1.4f;

    /// <summary>The character is in frenzy.</summary>
    public bool IsFrenzy => Flags.Frenzy;

    /// <summary>The character has something to look at.</summary>
    public bool HasLookTarget => Fields.LookTarget.HasValue;

    /// <summary>
    /// The tuning of the weapon in hand's type: the defaults, replaced by the tuning record's entry for the type when
    /// there is one (<paramref name="found"/> then true; never without a weapon).
    /// </summary>
    public WeaponTypeConfig GetWeaponTypeConfig(out bool found)
    {
        found = false;
        var result = WeaponTypeConfig.Default;
        var map = Config.WeaponTypeConfig;
        if (Weapon != null && map != null && map.TryGetValue(Weapon.WeaponType, out var entry))
        {
            found = true;
            result = entry;
        }
        return result;
    }

    /// <summary>
    /// Where the walk-while-aiming speed scale eases to: the type's minimum + (R − minimum) × <paramref name="q"/>, with
    /// R the type's walk scale blended by the one-hand blend, or 1 in frenzy or for a type without an entry.
    /// </summary>
    public float WalkAimSpeedScaleTarget(float q)
    {
        var a = GetWeaponTypeConfig(out bool found).AnimationConfig;
        float r = 1f;
        if (found && !IsFrenzy) r = a.WalkScale + Maths.Clamp01(Fields.OneHand) * (a.WalkScaleOneHand - a.WalkScale);
        return a.WalkAnimationMinSpeedScale + (r - a.WalkAnimationMinSpeedScale) * q;
    }
}
