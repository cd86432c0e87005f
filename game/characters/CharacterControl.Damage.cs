using Game.Combat;

namespace Game.Characters;

// Damage reaction, stun, knock-back and the burned look.
public partial class CharacterControl
{
    /// <summary>The get-up animation's end. Does nothing yet.</summary>
    public void OnStandUp() { }

    /// <summary>Puts back the colours a burned look changed. Does nothing yet: nothing is ever burned.</summary>
    public void UnsetBurned() { }

    /// <summary>
    /// The damage rules hand the character a hit it took, with a reaction scale (0.5 to 1). Does nothing yet: the brain,
    /// the held weapon and the physical flinch do not hear of hits.
    /// </summary>
    public void OnTakeDamage(DamageInfo hit, float scale) { }

    /// <summary>The attacker's feedback of a hit it dealt (critical or not). Does nothing yet.</summary>
    public void HitFeedback(bool critical) { }

    /// <summary>A hit on the character's dead body. Does nothing yet: the corpse is not pushed.</summary>
    public void OnHulkDamage() { }

    /// <summary>The character's health ran out; the damage rules set its slayer and death kind first. Does nothing yet: nobody dies.</summary>
    public void Death() { }
}
