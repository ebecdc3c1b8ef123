using CityPatrol.Engine;

namespace Brask.Utility;

public static class TimeUtility
{
    public const float SecondsPerMinute = 60f;
    public const float SecondsToMinute = 1f / 60f;

    public static readonly DateTime UnixStartDate = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime ToTime(long ticks) => new(ticks, DateTimeKind.Utc);

    /// <summary>The UTC date-time this many milliseconds after 1970; a value out of range logs and gives 1970.</summary>
    public static DateTime ToUnixTime(long milliseconds)
    {
        try
        {
            return UnixStartDate.AddMilliseconds(milliseconds);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Error(e.Message);
            return UnixStartDate;
        }
    }

    /// <summary>Milliseconds from 1970 to the date, truncated toward zero.</summary>
    public static long ToUnix(DateTime date) => (long)(date - UnixStartDate).TotalMilliseconds;

    /// <summary>"MM:SS" of a duration (125.7 gives "02:05").</summary>
    public static string TimerToMMSS(float seconds)
    {
        // Whole seconds first: splitting the float directly rounds 119.99999 up to two minutes
        // while its remainder still reads 59, showing "02:59".
        if (seconds >= 0f && float.IsFinite(seconds))
        {
            long total = (long)MathF.Floor(seconds);
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", total / 60, total % 60);
        }
        float minutes = MathF.Floor(seconds * SecondsToMinute);
        int rest = (int)(seconds % SecondsPerMinute);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, rest);
    }
}
