using System.Globalization;

namespace Kestrel;

public static partial class GameUtil
{
    /// <summary>The clock and time zone of the date operations; tests pin it.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Seconds from the local epoch to the current local time, rounded to a whole number (a tie to even).</summary>
    public static string GetTimeStamp()
    {
        var seconds = (LocalNow() - LocalEpoch()).TotalSeconds;
        return Math.Round(seconds, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>The local date and time d seconds after the local epoch, as Y-M-D-H-MM.</summary>
    public static string ConvertIntDateTime(double d)
    {
        var t = AtLocalEpochPlus(d);
        return Invariant($"{t.Year}-{t.Month}-{t.Day}-{t.Hour}-{t.Minute:00}");
    }

    /// <summary>The local time of day d seconds after the local epoch, as HH:MM:SS.</summary>
    public static string ConvertToHourTime(double d)
    {
        var t = AtLocalEpochPlus(d);
        return Invariant($"{t.Hour:00}:{t.Minute:00}:{t.Second:00}");
    }

    /// <summary>
    /// The next daily refresh point for the moment d seconds after the local epoch, as Y-M-D-H-M: the refresh time
    /// of day on the next day when that moment is at or past it, else the refresh time on the moment's own date.
    /// </summary>
    public static string GetDailyReflashLogicTime(double d, int hour, int minute, int second)
    {
        var t = AtLocalEpochPlus(d);
        var refresh = (hour * 3600) + (minute * 60) + second;
        var current = (t.Hour * 3600) + (t.Minute * 60) + t.Second;
        // Before the refresh time the next refresh is later the same day, not the day before.
        t = current >= refresh ? t.AddSeconds(refresh - current + 86400) : t.AddSeconds(refresh - current);
        return Invariant($"{t.Year}-{t.Month}-{t.Day}-{t.Hour}-{t.Minute}");
    }

    /// <summary>Seconds between now and the given time of day <paramref name="day"/> days from today; never negative.</summary>
    [Kestrel.Scripting.DirectCall]
    public static double GetCountDownTime(int day, int hour, int minute, int second)
    {
        var now = LocalNow();
        var target = now.Date.AddDays(day).AddHours(hour).AddMinutes(minute).AddSeconds(second);
        return Math.Abs((target - now).TotalSeconds);
    }

    // The local epoch keeps the zone offset of 1970, not that of the date reached.
    private static DateTime LocalEpoch() =>
        DateTime.SpecifyKind(DateTime.UnixEpoch, DateTimeKind.Unspecified) + Clock.LocalTimeZone.GetUtcOffset(DateTime.UnixEpoch);

    private static DateTime AtLocalEpochPlus(double seconds) => LocalEpoch().AddSeconds(seconds);

    private static DateTime LocalNow() => Clock.GetLocalNow().DateTime;

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
