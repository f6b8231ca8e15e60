namespace Bingo.Commands;

/// <summary>Bytes allocated by each frame of an idle round on the headless host, split into the frames in which nothing changes on screen and the rest.</summary>
public static class FrameAllocations
{
    /// <summary>An idle round: most frames of play change nothing on screen but the clock's seconds and the balls.</summary>
    public static (List<long> Quiet, List<long> Busy) Measure(ulong seed = 7)
    {
        // a process's first round makes what it then keeps (class-wide caches, first calls); a later one is measured
        SimulateCommand.Play(seed, new Dictionary<string, string>(), RoundBot.Kind.Idle);

        var quiet = new List<long>();
        var busy = new List<long>();
        var drawnBefore = 0;
        var lastChange = 0;
        var frame = 0;
        var scoreBefore = 0;
        var clockBefore = "";
        SimulateCommand.Play(seed, new Dictionary<string, string>(), RoundBot.Kind.Idle, step =>
        {
            var inPlay = BingoGameManager.GameState == GameState.Play;
            var before = GC.GetAllocatedBytesForCurrentThread();
            step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!inPlay || BingoGameManager.Instance is not { } gm) return;
            var clock = gm.textTime?.text ?? "";
            var score = Tavrin.Game.Utility.GameScoreUtility.Score;
            frame++;
            // a new ball rolls in and settles for about a second, a score pop-up fades as long; a new second changes one frame;
            // the clock running out shows the time-up view over the card
            if (gm.BallsDrawn != drawnBefore || score != scoreBefore || BingoGameManager.GameState != GameState.Play || BingoGameManager.NextGameState != GameState.Play) lastChange = frame;
            (frame - lastChange < 60 || clock != clockBefore ? busy : quiet).Add(bytes);
            drawnBefore = gm.BallsDrawn;
            scoreBefore = score;
            clockBefore = clock;
        });
        return (quiet, busy);
    }
}
