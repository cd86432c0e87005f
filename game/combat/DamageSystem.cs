using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// Resolves every change of a character's health that comes from outside the character: hits, heals and
/// self-costs. Does nothing yet: no hit changes anything.
/// </summary>
public sealed class DamageSystem : SceneSingleton<DamageSystem>
{
    /// <summary>One hit, heal (negative damage of type <see cref="DamageType.Heal"/>) or self-cost on <paramref name="target"/>. Does nothing yet.</summary>
    public void ApplyDamage(CharacterControl target, float damage, DamageType damageType, DeathTypes deathType,
        CharacterControl? source, int castId, SpellId spellId)
    {
    }

    /// <summary>One hit as the damage rules take it. Does nothing yet: answers that nothing was applied.</summary>
    public bool ApplyDamage(in DamageInfo hit) => false;

    /// <summary>Whether a weapon bash of <paramref name="source"/> knocks <paramref name="target"/> back. Never yet: answers no.</summary>
    public bool MeleeBashRoll(CharacterControl source, CharacterControl target) => false;
}
