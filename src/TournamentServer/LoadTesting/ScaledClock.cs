using System.Diagnostics;

namespace TournamentServer.LoadTesting;

/// <summary>
/// A clock that runs <see cref="Scale"/> times faster than real time from the moment it is made, so that a
/// load test need not wait out each round's played time. Timers keep real time; only the time read moves faster.
/// </summary>
public sealed class ScaledClock : TimeProvider
{
    public const double MaxScale = 1000;
    private readonly DateTimeOffset start = TimeProvider.System.GetUtcNow();
    private readonly long started = Stopwatch.GetTimestamp();

    public ScaledClock(double scale)
    {
        if (!double.IsFinite(scale) || scale is < 1 or > MaxScale) throw new ArgumentOutOfRangeException(nameof(scale), "the scale must be 1 to " + MaxScale);
        Scale = scale;
    }

    public double Scale { get; }

    public override DateTimeOffset GetUtcNow() => start + Stopwatch.GetElapsedTime(started) * Scale;
}
