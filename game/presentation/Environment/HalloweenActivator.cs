using Engine;

namespace Game.Presentation;

/// <summary>
/// A seasonal object: it stays only from 24 October 00:00:00 to 7 November 23:59:59 (both included) of the local
/// date, checked once at start, and is switched off otherwise.
/// </summary>
public sealed class HalloweenActivator : ScriptBehaviour
{
    /// <summary>The zone's offset from UTC; unset, the game's local offset.</summary>
    [NotAuthored] public TimeSpan? timeZone;

    protected override void Start()
    {
        if (!IsHalloween(Clock.UtcNow, timeZone ?? Clock.LocalOffset)) gameObject.SetActive(false);
    }

    /// <summary>Whether the moment <paramref name="utc"/>, read at <paramref name="offset"/> from UTC, falls in the season.</summary>
    public static bool IsHalloween(DateTime utc, TimeSpan offset)
    {
        var local = DateTime.SpecifyKind(utc, DateTimeKind.Unspecified) + offset;
        var from = new DateTime(local.Year, 10, 24, 0, 0, 0);
        var to = new DateTime(local.Year, 11, 7, 23, 59, 59);
        return local >= from && local < to.AddSeconds(1);
    }
}
