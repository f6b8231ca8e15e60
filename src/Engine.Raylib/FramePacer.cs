using System.Diagnostics;

namespace Engine.RaylibHost;

/// <summary>
/// Holds the window to its frame rate asleep. Raylib's own limiter spins on the clock through the last part of
/// every frame, which a software renderer, short of processor time already, cannot spare. Frames keep to a
/// fixed beat, so a wake-up a little early or late is made up on the next frame instead of adding up.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan next;

    /// <summary>Sleeps until this frame's time at the given rate is over; a frame that ran late starts the beat again.</summary>
    public void Wait(int fps)
    {
        var period = TimeSpan.FromSeconds(1.0 / Math.Max(1, fps));
        var now = clock.Elapsed;
        next += period;
        if (next < now - period) next = now;
        else if (next > now) Thread.Sleep(next - now);
    }
}
