using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// Starts, tracks and resolves the characters' casts. Only takes cancel requests yet: nothing casts, so
/// <see cref="StopCast"/> keeps the latest requests in <see cref="StopRequests"/> and nothing resolves them.
/// </summary>
public sealed class SpellManager : ActiveSceneSingleton<SpellManager>
{
    /// <summary>How many of the latest cancel requests are kept.</summary>
    public const int StopRequestCount = 32;

    public readonly List<SpellCastEntry> StopRequests = new(StopRequestCount);

    /// <summary>Asks for the cast of <paramref name="spellId"/> by <paramref name="source"/> on <paramref name="target"/> (or none) to be cancelled; nothing for no source.</summary>
    public void StopCast(CharacterControl? source, CharacterControl? target, SpellId spellId)
    {
        if (source == null) return;
        if (StopRequests.Count == StopRequestCount) StopRequests.RemoveAt(0);
        StopRequests.Add(new SpellCastEntry((int)spellId, source.InstanceID, target != null ? target.InstanceID : 0));
    }
}
