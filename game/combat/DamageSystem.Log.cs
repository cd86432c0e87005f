using Engine;
using Game.Characters;

namespace Game.Combat;

// The damage log and its queries.
public sealed partial class DamageSystem
{
    private void AddToLog(DamageLogEntry entry)
    {
        if (DamageLog.Add(entry)) logOrder.Add(entry);
    }

    /// <summary>
    /// The damage (heals left out) logged in the last <paramref name="timespan"/> seconds, dealt by
    /// <paramref name="source"/> to <paramref name="target"/>; an empty side stands for anyone.
    /// </summary>
    public float GetDamageDone(CharacterControl? target, CharacterControl? source, float timespan)
    {
        float since = Time.time - timespan;
        bool anySource = source == null, anyTarget = target == null;
        int sourceId = anySource ? 0 : source!.InstanceID;
        int targetId = anyTarget ? 0 : target!.InstanceID;
        float sum = 0f;
        for (int i = 0; i < logOrder.Count; i++)
        {
            var e = logOrder[i];
            if (e.Damage <= 0f || e.Time <= since) continue;
            if (!anySource && e.SourceId != sourceId) continue;
            if (!anyTarget && e.TargetId != targetId) continue;
            sum += e.Damage;
        }
        return sum;
    }

    /// <summary>The damage (heals left out) <paramref name="target"/> took in the last <paramref name="timespan"/> seconds.</summary>
    public float GetDamageRecieved(CharacterControl target, float timespan)
    {
        ArgumentNullException.ThrowIfNull(target);
        return GetDamageDone(target, null, timespan);
    }

    /// <summary>Empties the log (the level's clear calls it); its room is kept.</summary>
    public void Clear()
    {
        DamageLog.Clear();
        logOrder.Clear();
    }
}
