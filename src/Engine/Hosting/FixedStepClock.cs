namespace Engine;

/// <summary>
/// Turns a display's uneven frame times into whole world steps of one fixed length, so a round runs the
/// same at any frame rate: none in some fast frames, two or more in a slow one. After a stall longer than
/// a few steps the rest of the time is dropped, as if the game had been paused.
/// </summary>
public sealed class FixedStepClock
{
    private double owed;

    public FixedStepClock(float step = 1f / 60f, int maxStepsPerFrame = 4)
    {
        if (!(step > 0) || !float.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), "a step must be a positive time");
        Step = step;
        MaxStepsPerFrame = Math.Max(1, maxStepsPerFrame);
    }

    public float Step { get; }
    public int MaxStepsPerFrame { get; }

    /// <summary>Seconds dropped after stalls so far.</summary>
    public double Dropped { get; private set; }

    /// <summary>How many steps the real seconds since the last display frame ask for.</summary>
    public int Advance(double realSeconds)
    {
        if (double.IsFinite(realSeconds) && realSeconds > 0) owed += realSeconds;
        // a hair of slack keeps a display that runs at exactly the step rate from alternating 0 and 2 steps
        var steps = (int)Math.Floor(owed / Step + 1e-3);
        if (steps > MaxStepsPerFrame)
        {
            Dropped += owed - MaxStepsPerFrame * (double)Step;
            owed = 0;
            return MaxStepsPerFrame;
        }
        owed = Math.Max(0, owed - steps * (double)Step);
        return steps;
    }
}
