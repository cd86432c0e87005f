using Engine;
using Game.Characters;

namespace Game.AI;

/// <summary>
/// The brain and steering of a character, on the character's own object; the character's frame update calls it
/// in a fixed order. Does nothing yet: every step returns at once and every question about the brain's state
/// answers "no" (no target to engage, nothing spotted, no mode active).
/// </summary>
public partial class AIControl : ScriptBehaviour
{
    /// <summary>The character this brain drives.</summary>
    public CharacterControl? CharacterControl;

    /// <summary>The brain's frame update: follows its character and gathers the characters in aggro range. Does nothing yet.</summary>
    public void UpdateManaged() { }

    /// <summary>Chooses the character's target from the characters nearby. Does nothing yet.</summary>
    public void UpdateTarget() { }

    /// <summary>
    /// The aggro step toward the target: the character's running mode follows whether it may run
    /// (<see cref="Characters.CharacterControl.CanRun"/>). There is no target yet, so no sprint toward one and no melee hold-back.
    /// </summary>
    public void UpdateAggroStatus()
    {
        var c = CharacterControl;
        if (c != null) c.Flags.Frenzy = c.CanRun;
    }

    /// <summary>The NPC's whole brain step: spells, relations, tree tick, weapon and armour choice, destination, firing. Does nothing yet.</summary>
    public void UpdateAI() { }

    /// <summary>Casts the queued spell triggers and stops the queued stop triggers. Does nothing yet.</summary>
    public void UpdateSpellCast() { }

    /// <summary>Chooses and equips the NPC's armour when its pending flag is set. Does nothing yet.</summary>
    public void UpdateAIArmor() { }

    /// <summary>Chooses and equips the NPC's weapon when its pending flag is set. Does nothing yet.</summary>
    public void UpdateAIWeapon() { }

    /// <summary>Asks for a new weapon choice. Does nothing yet: the brain chooses no weapons.</summary>
    public void SetAIWeaponDirty() { }

    /// <summary>Asks for a new armour choice. Does nothing yet: the brain chooses no armour.</summary>
    public void SetAIArmorDirty() { }

    /// <summary>
    /// Readies the brain for a fresh life: activates its object and forgets the character's armour and weapon
    /// choices. The target history and the seen bodies do not exist yet.
    /// </summary>
    public void Inititalize()
    {
        gameObject.SetActive(true);
        if (CharacterControl == null) return;
        CharacterControl.CurrentAIArmor = null;
        CharacterControl.CurrentAIWeapon = null;
    }

    /// <summary>Whether the brain may engage its current target. Always false yet: there is no target choice.</summary>
    public bool CanEngageTarget() => false;

    /// <summary>The spotted value and the spot threshold held for the level's player; (0, 0) yet.</summary>
    public (float Value, float Threshold) GetPlayerSpottedValue() => (0f, 0f);

    // The brain's modes, read by the debug summary; none is ever active yet.
    public bool IsEvading => false;
    public bool IsIdle => false;
    public bool IsWandering => false;
    public bool IsSearching => false;
    public bool IsSearchTargetActive => false;
    public bool IsPursuiting => false;
    public bool IsCovering => false;
    public bool IsMeleeFloodDelay => false;
    public bool IsLookingAround => false;
}
