namespace Tovrell;

/// <summary>Unix time in milliseconds, as the framework's URLs and records carry it.</summary>
public static class TimeUtil
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The current time as Unix milliseconds. This is wall-clock time, used only for cache-busting values in URLs.</summary>
    public static long GetCurUnixTime() => ToUnixTime(DateTime.Now);

    /// <summary>Milliseconds from 1970-01-01 UTC to <paramref name="time"/> (taken to UTC), rounded half to even.</summary>
    public static long ToUnixTime(DateTime time) =>
        (long)Math.Round((time.ToUniversalTime() - s_epoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>The UTC date <paramref name="unixTime"/> milliseconds after 1970-01-01 UTC.</summary>
    public static DateTime FromUnixTime(long unixTime) => s_epoch.AddMilliseconds(unixTime);
}
