using Game.Data;

namespace Game.AI;

/// <summary>
/// A character's AI behaviour component, held in its <c>ai</c> slot: the spell trigger table the tree's cast task
/// reads and the combo notices change, and whether the brain is evading.
/// </summary>
public interface IAIBehavior
{
    bool enabled { get; set; }

    void Tick();

    void UpdateManaged();

    void Preload();

    /// <summary>Spells offered to the tree, each with the time from which it is due.</summary>
    Dictionary<SpellId, AISpellData> AiSpellTriggersSet { get; }

    int EnemyTargetsCount { get; }

    bool isEvading { get; }
}
