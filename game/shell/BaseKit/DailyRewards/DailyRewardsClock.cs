using System.Globalization;

namespace Game.Shell;

/// <summary>
/// Turns a local date-time into a reward day: the calendar date, or the day before while the day's reset time has not
/// come yet, numbered year × 10000 + month × 100 + day (20260305 is 5 March 2026).
/// </summary>
public sealed class DailyRewardsClock
{
    private readonly TimeSpan resetTimeOfDay;

    public DailyRewardsClock(int resetHour, int resetMinute)
    {
        // an hour or minute out of range counts as 0
        int hour = resetHour is >= 0 and <= 23 ? resetHour : 0;
        int minute = resetMinute is >= 0 and <= 59 ? resetMinute : 0;
        resetTimeOfDay = new TimeSpan(hour, minute, 0);
    }

    public DailyRewardsClock(DailyRewardsConfig config) : this(config.ResetHour, config.ResetMinute)
    {
    }

    public TimeSpan ResetTimeOfDay => resetTimeOfDay;

    public int GetRewardDayId(DateTime nowLocal)
    {
        var date = nowLocal.Date;
        if (nowLocal < date + resetTimeOfDay && date > DateTime.MinValue) date = date.AddDays(-1);
        return date.Year * 10000 + date.Month * 100 + date.Day;
    }

    /// <summary>Whole days from one reward day to another; 0 when either is 0 or less or is not a date.</summary>
    public int DaysBetween(int fromDayId, int toDayId)
    {
        if (fromDayId <= 0 || toDayId <= 0 || !TryParseDayId(fromDayId, out var from) || !TryParseDayId(toDayId, out var to)) return 0;
        return (int)(to - from).TotalDays;
    }

    /// <summary>When the next reward day begins: today's reset time when it is still ahead, else tomorrow's.</summary>
    public DateTime GetNextResetTime(DateTime nowLocal)
    {
        var today = nowLocal.Date + resetTimeOfDay;
        if (nowLocal < today) return today;
        return today.Ticks + TimeSpan.TicksPerDay <= DateTime.MaxValue.Ticks ? today.AddDays(1) : DateTime.MaxValue;
    }

    /// <summary>The date of a reward day number; throws for a number that is not one.</summary>
    public DateTime ParseDayId(int dayId)
        => TryParseDayId(dayId, out var date) ? date
            : throw new ArgumentOutOfRangeException(nameof(dayId), dayId, "Not a reward day (yyyymmdd): " + dayId.ToString(CultureInfo.InvariantCulture));

    public static bool TryParseDayId(int dayId, out DateTime date)
    {
        date = default;
        if (dayId <= 0) return false;
        int year = dayId / 10000, month = dayId / 100 % 100, day = dayId % 100;
        if (year < 1 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateTime(year, month, day);
        return true;
    }
}
