using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// Starts, tracks and resolves the characters' casts. Only takes requests and keeps cooldowns yet: nothing casts, so
/// <see cref="Cast"/> and <see cref="StopCast"/> keep the latest requests in <see cref="CastRequests"/> and
/// <see cref="StopRequests"/> and nothing resolves them, and the cooldowns are those a character's class spells start
/// when it is set up.
/// </summary>
public sealed class SpellManager : ActiveSceneSingleton<SpellManager>
{
    /// <summary>How many of the latest cancel requests are kept.</summary>
    public const int StopRequestCount = 32;

    public readonly List<SpellCastEntry> StopRequests = new(StopRequestCount);

    /// <summary>The latest cast requests, as many as <see cref="StopRequestCount"/>.</summary>
    public readonly List<SpellCastEntry> CastRequests = new(StopRequestCount);

    /// <summary>Each caster's latest cooldown of each spell.</summary>
    public readonly Dictionary<SpellCooldownKey, SpellCooldown> SpellCooldowns = new(100);

    /// <summary>The cooldown of <paramref name="spell"/> for <paramref name="source"/> starts now, replacing any earlier one.</summary>
    public void SetSpellCooldown(CharacterControl source, SpellDescriptor spell)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(spell);
        float now = Engine.Time.time;
        SpellCooldowns[Key(source, spell.Id)] = new SpellCooldown(now, now + GetSpellCooldownDuration(source, spell));
    }

    /// <summary>
    /// How long the cooldown of <paramref name="spell"/> lasts for <paramref name="source"/>: the spell's own, times the
    /// first cooldown modifier whose perk the caster holds.
    /// </summary>
    public float GetSpellCooldownDuration(CharacterControl source, SpellDescriptor spell) => CooldownDuration(spell, source.HasPerk);

    internal static float CooldownDuration(SpellDescriptor spell, Func<PerkId, bool> hasPerk)
    {
        foreach (var m in spell.Modifiers)
            if (m.Category == ModifyCategory.Cooldown && hasPerk(m.Mutation)) return spell.Cooldown * m.Value;
        return spell.Cooldown;
    }

    /// <summary>The stored cooldown of the spell for the caster, or (0, 0).</summary>
    public SpellCooldown GetSpellCooldown(CharacterControl source, int spellId)
        => SpellCooldowns.TryGetValue(Key(source, spellId), out var c) ? c : default;

    /// <summary>The caster has no cooldown of the spell, or it has ended.</summary>
    public bool IsSpellReady(CharacterControl source, int spellId)
        => !SpellCooldowns.TryGetValue(Key(source, spellId), out var c) || Engine.Time.time > c.EndTime;

    private static SpellCooldownKey Key(CharacterControl source, int spellId) => new(source.InstanceID, 0, spellId);

    /// <summary>Asks for the cast of <paramref name="spellId"/> by <paramref name="source"/> on <paramref name="target"/> (or none) to be cancelled; nothing for no source.</summary>
    public void StopCast(CharacterControl? source, CharacterControl? target, SpellId spellId)
    {
        if (source == null) return;
        if (StopRequests.Count == StopRequestCount) StopRequests.RemoveAt(0);
        StopRequests.Add(new SpellCastEntry((int)spellId, source.InstanceID, target != null ? target.InstanceID : 0));
    }

    /// <summary>Asks for <paramref name="spell"/> to be cast by <paramref name="source"/>; nothing for no source or spell.</summary>
    public void Cast(CharacterControl? source, SpellDescriptor? spell)
    {
        if (source == null || spell == null) return;
        if (CastRequests.Count == StopRequestCount) CastRequests.RemoveAt(0);
        CastRequests.Add(new SpellCastEntry(spell.Id, source.InstanceID, 0));
    }
}
