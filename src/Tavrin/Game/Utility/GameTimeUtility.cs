using Engine;

namespace Tavrin.Game.Utility;

/// <summary>
/// The round clock. It never reads the engine's time: its owner advances it, so it stands still whenever
/// the round does. Counting-down states show the starting amount minus the elapsed time.
/// </summary>
public sealed class GameTimeUtility
{
    public enum TimeState
    {
        Increase = 0,
        Decrease = 1,
        IncreaseToLimit = 2,
        DecreaseToLimit = 3,
    }

    private static GameTimeUtility? instance;

    /// <summary>The limit was reached (the clock stops when anyone listens).</summary>
    public static event Action<TimeSpan>? TimeLimit;

    /// <summary>The shown time after an update or a start.</summary>
    public static event Action<TimeSpan>? TimeChanged;

    /// <summary>A new whole second is shown: minutes and seconds.</summary>
    public static event Action<int, int>? TimeUpdated;

    private bool running = true;
    private TimeState state;
    private TimeSpan currTime;
    private TimeSpan limit;
    private TimeSpan gameTime;
    private int lastSecond;
    // the steps' sum in seconds: rounding each step to a tick would drift by a millisecond over a round
    private double elapsed;

    // far beyond any round, and well inside what a time span holds
    private const double MaxSeconds = 1e9;

    private GameTimeUtility() { }

    private static GameTimeUtility Clock => instance ??= new GameTimeUtility();

    public static TimeSpan Time => Clock.Shown;

    /// <summary>Seconds the clock has run since its start: the moment of the round, whatever time bonus lengthened it.</summary>
    public static double Elapsed => Clock.elapsed;

    public static bool Running => Clock.running;

    public static void Init(TimeSpan time, TimeSpan limit, TimeState state)
    {
        var clock = Clock;
        clock.gameTime = time;
        clock.state = state;
        clock.running = true;
        clock.currTime = TimeSpan.Zero;
        clock.elapsed = 0;
        clock.limit = limit;
        clock.lastSecond = WholeSeconds(clock.Shown);
        TimeChanged?.Invoke(time);
    }

    /// <summary>Advances by <paramref name="t"/> seconds.</summary>
    public static void Update(float t)
    {
        var clock = Clock;
        if (!clock.running) return;
        if (!float.IsFinite(t))
        {
            Debug.Log("GameTimeUtility.Update() - ignored a step of " + t + " seconds");
            return;
        }
        // exact time: rounding each frame to whole milliseconds made a 120 s round last 117.6 s at 60 frames a second
        clock.elapsed = System.Math.Clamp(clock.elapsed + t, -MaxSeconds, MaxSeconds);
        clock.currTime = TimeSpan.FromTicks((long)System.Math.Round(clock.elapsed * TimeSpan.TicksPerSecond, MidpointRounding.AwayFromZero));

        if (clock.state == TimeState.DecreaseToLimit)
        {
            if (clock.gameTime - clock.currTime <= clock.limit)
            {
                clock.currTime = clock.gameTime;
                clock.elapsed = clock.gameTime.TotalSeconds;
                if (TimeLimit != null)
                {
                    TimeLimit(clock.limit);
                    clock.running = false;
                }
            }
        }
        else if (clock.state == TimeState.IncreaseToLimit)
        {
            if (clock.currTime >= clock.limit)
            {
                clock.currTime = clock.limit;
                clock.elapsed = clock.limit.TotalSeconds;
                if (TimeLimit != null)
                {
                    TimeLimit(clock.limit);
                    clock.running = false;
                }
            }
        }

        TimeChanged?.Invoke(clock.Shown);

        if (TimeUpdated != null)
        {
            var s = WholeSeconds(clock.Shown);
            if (s != clock.lastSecond)
            {
                clock.lastSecond = s;
                TimeUpdated(s / 60, s % 60);
            }
        }
    }

    /// <summary>Lengthens the round: a counting-down clock jumps up at once.</summary>
    public static void AddTime(TimeSpan t) => Clock.gameTime += t;

    private TimeSpan Shown => state switch
    {
        TimeState.Increase or TimeState.IncreaseToLimit => currTime,
        TimeState.Decrease or TimeState.DecreaseToLimit => gameTime - currTime,
        _ => TimeSpan.Zero,
    };

    private static int WholeSeconds(TimeSpan t) => (int)System.Math.Clamp(System.Math.Floor(t.TotalSeconds), int.MinValue, int.MaxValue);
}
