using Engine;
using Game.Characters;

namespace Game.Combat;

// The damage log and its queries.
public sealed partial class DamageSystem
{
    private void AddToLog(DamageLogEntry entry)
    {
        if (!DamageLog.Add(entry)) return;
        logOrder.Add(entry);
        int n = latestUpTo.Count;
        latestUpTo.Add(n > 0 ? MathF.Max(latestUpTo[n - 1], entry.Time) : entry.Time);
    }

    // The first entry of the log that may be later than <paramref name="since"/>: every entry before it, and none
    // from it on, has a latest time so far of <paramref name="since"/> or less (hits in a fixed step are logged at
    // its time, which may lie a little before an earlier-logged hit's frame time).
    private int FirstLaterThan(float since)
    {
        int lo = 0, hi = latestUpTo.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (latestUpTo[mid] <= since) lo = mid + 1;
            else hi = mid;
        }
        return lo;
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
        // the window's hits all lie from the first entry that may be in it on; they are summed in the log's order
        for (int i = FirstLaterThan(since); i < logOrder.Count; i++)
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
        latestUpTo.Clear();
    }
}
