namespace Stardrift.Game.Core;

/// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, truncated toward zero, as stored in the preferences.</summary>
public static class TimeStamp
{
    public static int Now(TimeProvider clock) => From(clock.GetUtcNow().UtcDateTime);

    public static int From(DateTime utc)
    {
        var seconds = (utc.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;
        return (int)Math.Truncate(seconds);
    }
}
