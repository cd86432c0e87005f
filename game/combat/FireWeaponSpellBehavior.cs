using System.Collections;
using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Data;

namespace Game.Combat;

/// <summary>
/// A volley: at the cast's end the caster's weapon made from <see cref="Weapon"/> fires <see cref="Count"/> shots,
/// <see cref="Delay"/> s apart, while the caster lives, is not being hit, has a target and (unless
/// <see cref="AllowParalelAttacking"/>) is neither shooting nor attacking.
/// </summary>
public sealed class FireWeaponSpellBehavior : SpellBehaviorBase
{
    public AudioEvent? AudioEvent;
    public int Count = 1;
    public float Delay;
    public bool AllowParalelAttacking;
    public Weapon? Weapon;

    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId)
        => source.Target != null && (AllowParalelAttacking || !Busy(source));

    public override void ExecuteOnCast(SpellDescriptor spell, CharacterControl source, int castId)
    {
        if (source == null) return;
        var weapon = source.GetWeaponByTemplate(Weapon).Weapon;
        if (weapon == null) return;
        source.StartCoroutine(Volley(source, weapon));
    }

    private static bool Busy(CharacterControl c) => c.IsShooting || c.IsAttacking;

    private IEnumerator Volley(CharacterControl source, WeaponControl weapon)
    {
        for (int i = 0; i < Count; i++)
        {
            if (source == null || source.IsDead || source.IsHit || source.Target == null) yield break;
            if (!AllowParalelAttacking && Busy(source)) yield break;
            if (weapon == null) yield break;
            weapon.gameObject.SetActive(true);
            var barrel = weapon.Barrel != null ? weapon.Barrel.transform : weapon.transform;
            source.Fields.BarrelPosition = barrel.position;
            source.Fields.BarrelForward = barrel.forward;
            source.Fields.BarrelRotation = barrel.rotation;
            weapon.OnFireStart(0);
            float until = Time.time + Delay;
            while (Time.time < until) yield return null;
        }
    }
}
