namespace Kestrel.Tests.Util;

/// <summary>A clock standing at one instant in one time zone.</summary>
internal sealed class PinnedClock : TimeProvider
{
    private readonly DateTimeOffset _utcNow;
    private readonly TimeZoneInfo _zone;

    public PinnedClock(DateTimeOffset utcNow, TimeZoneInfo? zone = null)
    {
        _utcNow = utcNow.ToUniversalTime();
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    /// <summary>A clock whose local time in the zone is the given wall-clock value.</summary>
    public static PinnedClock AtLocal(DateTime local, TimeZoneInfo? zone = null)
    {
        zone ??= TimeZoneInfo.Utc;
        var offset = zone.GetUtcOffset(local);
        return new PinnedClock(new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), offset), zone);
    }

    public override DateTimeOffset GetUtcNow() => _utcNow;

    public override TimeZoneInfo LocalTimeZone => _zone;
}
