namespace Engine;

/// <summary>The calendar time and fresh identities, behind the runtime so tests can fix them.</summary>
public interface IWallClock
{
    /// <summary>The current UTC date and time.</summary>
    DateTime UtcNow { get; }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    long UnixMilliseconds { get; }

    /// <summary>A random version-4 UUID.</summary>
    Guid NewUuid();
}

/// <summary>The machine's clock and random UUIDs.</summary>
public sealed class SystemWallClock : IWallClock
{
    /// <inheritdoc />
    public DateTime UtcNow => DateTime.UtcNow;

    /// <inheritdoc />
    public long UnixMilliseconds => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <inheritdoc />
    public Guid NewUuid() => Guid.NewGuid();
}

/// <summary>Test double: a clock that moves only when told, and UUIDs from a counter.</summary>
public sealed class FixedWallClock(DateTime utcNow) : IWallClock
{
    private int _uuids;

    /// <inheritdoc />
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    /// <inheritdoc />
    public long UnixMilliseconds => new DateTimeOffset(UtcNow).ToUnixTimeMilliseconds();

    /// <summary>Moves the clock on.</summary>
    public void Advance(TimeSpan by) => UtcNow += by;

    /// <inheritdoc />
    public Guid NewUuid()
    {
        // Shaped as version 4 so code that checks the form accepts it.
        var n = ++_uuids;
        return Guid.Parse($"00000000-0000-4000-8000-{n:x12}");
    }
}
