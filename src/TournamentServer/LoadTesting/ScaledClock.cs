using System.Diagnostics;

namespace TournamentServer.LoadTesting;

/// <summary>
/// A clock that runs <see cref="Scale"/> times faster than real time from its origin (by default the moment it is
/// made), so that a load test need not wait out each round's played time. Servers sharing one database share one
/// origin, so they agree on the time whenever each started. Timers keep real time; only the time read moves faster.
/// </summary>
public sealed class ScaledClock : TimeProvider
{
    public const double MaxScale = 1000;
    private readonly DateTimeOffset origin;
    private readonly TimeSpan sinceOrigin;
    private readonly long started = Stopwatch.GetTimestamp();

    public ScaledClock(double scale, DateTimeOffset? origin = null)
    {
        if (!double.IsFinite(scale) || scale is < 1 or > MaxScale) throw new ArgumentOutOfRangeException(nameof(scale), "the scale must be 1 to " + MaxScale);
        Scale = scale;
        var now = TimeProvider.System.GetUtcNow();
        this.origin = origin ?? now;
        if (this.origin > now) throw new ArgumentOutOfRangeException(nameof(origin), "the origin is in the future");
        sinceOrigin = now - this.origin;
    }

    public double Scale { get; }

    public DateTimeOffset Origin => origin;

    public override DateTimeOffset GetUtcNow() => origin + (sinceOrigin + Stopwatch.GetElapsedTime(started)) * Scale;
}
