using Engine;
using Game.Characters;
using Game.Data;

namespace Game.AI;

/// <summary>
/// The AI behaviour component every NPC carries in its <c>ai</c> slot: its spell trigger table and the brain's
/// evading flag. <see cref="Tick"/>, <see cref="UpdateManaged"/> and <see cref="Preload"/> do nothing: the brain
/// ticks the tree itself.
/// </summary>
public sealed class AIBehavior : ScriptBehaviour, IAIBehavior
{
    /// <summary>The character whose brain this reports on.</summary>
    [NotAuthored] public CharacterControl? Character;

    public Dictionary<SpellId, AISpellData> AiSpellTriggersSet { get; } = new(8);

    public int EnemyTargetsCount => 0;

    public bool isEvading
    {
        get
        {
            var brain = Character != null ? Character.AiControl : null;
            return brain != null && brain.IsEvading;
        }
    }

    public void Tick() { }

    public void UpdateManaged() { }

    public void Preload() { }

    /// <summary>The character's component, added beside it and put in its slot when it has none.</summary>
    public static AIBehavior For(CharacterControl c)
    {
        if (Obj.OrNull(c.ai) is AIBehavior own) return own;
        var b = c.GetComponent<AIBehavior>();
        if (b == null) b = c.gameObject.AddComponent<AIBehavior>();
        b.Character = c;
        c.ai = b;
        return b;
    }
}
