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
}
