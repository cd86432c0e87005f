using Game.Characters;
using Game.Data;

namespace Game.Combat;

// What the brain, the HUD and the tree tasks ask of the spell manager: costs, readiness, range, running casts.
public sealed partial class SpellManager
{
    /// <summary>The spell's cost for the caster: <see cref="SpellDescriptor.Cost"/> times its energy-cost modifier (the plain cost without a caster).</summary>
    public float GetSpellCost(CharacterControl? source, SpellDescriptor spell)
        => source == null ? spell.Cost : spell.Cost * source.Modifiers.EnergyCost;

    /// <summary>The caster has the power the spell costs (by its power type); for an item spell, holds one of its items.</summary>
    public bool IsSpellEnergyReady(CharacterControl source, SpellDescriptor spell)
    {
        float cost = GetSpellCost(source, spell);
        switch (spell.PowerType)
        {
            case SpellPowerType.Energy: return source.Energy >= cost;
            case SpellPowerType.Rage: return source.StaticFields.Rage >= cost;
            case SpellPowerType.Health: return source.Health >= cost;
            case SpellPowerType.Item: return HeldItem(source, spell) != null;
            default: return false;
        }
    }

    /// <summary>The first of the spell's items the caster's inventory holds, or none.</summary>
    public static InventoryItem? HeldItem(CharacterControl source, SpellDescriptor spell)
    {
        var inventory = source.Inventory;
        if (inventory == null) return null;
        var items = spell.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i] != null && inventory.TryGetItem(items[i], out var held) && held.Count > 0) return held;
        return null;
    }

    /// <summary>
    /// When the caster can next pay the spell, in scaled game time: now for a free or item spell; for energy, when the
    /// regeneration reaches the cost (now when affordable; +infinity while it does not regenerate); for rage and
    /// health, now when affordable, else +infinity (neither refills on its own toward a cost).
    /// </summary>
    public float GetTimeForPower(CharacterControl source, SpellDescriptor spell)
    {
        float cost = GetSpellCost(source, spell);
        float now = Now;
        if (cost <= 0f) return 0f;
        switch (spell.PowerType)
        {
            case SpellPowerType.Energy:
            {
                float missing = cost - source.Energy;
                if (missing <= 0f) return now;
                float rate = StatManager.GetStat(source, StatId.EnergyRegeneration);
                return rate > 0f ? now + missing / rate : float.PositiveInfinity;
            }
            case SpellPowerType.Rage: return source.StaticFields.Rage >= cost ? now : float.PositiveInfinity;
            case SpellPowerType.Health: return source.Health >= cost ? now : float.PositiveInfinity;
            default: return 0f;
        }
    }

    /// <summary>
    /// The spell is in range: always for a behaviour without a distance (<paramref name="distanceSqr"/> 0); otherwise the
    /// caster needs a target and the squared distance to the target's closest point must be under the distance squared.
    /// </summary>
    public bool IsSpellInRange(CharacterControl source, SpellDescriptor spell, out float distanceSqr)
    {
        distanceSqr = 0f;
        float d = spell.Behavior != null ? spell.Behavior.GetDistance(source) : 0f;
        if (d <= 0f) return true;
        var t = source.Target;
        if (t == null) return false;
        var here = source.transform.position;
        var closest = t.BodyCollider != null ? t.BodyCollider.ClosestPoint(here) : t.transform.position;
        distanceSqr = (closest - here).sqrMagnitude;
        return distanceSqr < d * d;
    }

    /// <summary>The first running cast by the caster.</summary>
    public bool IsCasting(CharacterControl source, out SpellCastInfo info) => IsCasting(source.InstanceID, out info);

    public bool IsCasting(int sourceId, out SpellCastInfo info)
    {
        for (int i = 0; i < SpellCasts.Count; i++)
        {
            if (SpellCasts[i].Source.InstanceID != sourceId) continue;
            info = SpellCasts[i];
            return true;
        }
        info = default;
        return false;
    }

    /// <summary>The newest running cast by the caster whose spell shows a cast bar.</summary>
    public bool IsCastingSpellBar(int sourceId, out SpellCastInfo info)
    {
        for (int i = SpellCasts.Count - 1; i >= 0; i--)
        {
            var c = SpellCasts[i];
            if (c.Source.InstanceID != sourceId || !c.Spell.CastBarVisible) continue;
            info = c;
            return true;
        }
        info = default;
        return false;
    }

    /// <summary>The cast kept this frame for the spell, source and target (0 for none).</summary>
    public bool IsSpellCasting(int spellId, int sourceId, out SpellCastInfo info, int targetId = 0)
        => SpellCastCache.TryGetValue(new SpellCastEntry(spellId, sourceId, targetId), out info);

    /// <summary>The scene's spell of <paramref name="id"/>, or none.</summary>
    public SpellDescriptor? GetSpellById(int id)
    {
        if (systemSpellsCache == null)
        {
            systemSpellsCache = new Dictionary<int, SpellDescriptor>(25);
            foreach (var s in SystemSpells)
                if (s != null) systemSpellsCache.TryAdd(s.Id, s);
        }
        return systemSpellsCache.TryGetValue(id, out var spell) ? spell : null;
    }

    /// <summary>The key of a cast: spell, source id and target id (0 for none).</summary>
    public static SpellCastEntry GetSpellCastEntry(CharacterControl source, int spellId, CharacterControl? target)
        => new(spellId, source.InstanceID, target != null ? target.InstanceID : 0);

    private static int TargetId(in SpellCastInfo c) => c.Target != null ? c.Target.InstanceID : 0;

    private static SpellCastEntry Entry(in SpellCastInfo c) => new(c.SpellId, c.Source.InstanceID, TargetId(c));
}
