namespace Arena;

public enum RunState
{
    Running,
    Done,
    Failed,
}

/// <summary>One opponent playing the match beside the player; its score (and its score through the round) arrives when its run ends.</summary>
public sealed class OpponentRun
{
    public OpponentRun(OpponentProfile profile) => Profile = profile;

    public OpponentProfile Profile { get; }

    public RunState State { get; internal set; } = RunState.Running;

    public int? Score { get; internal set; }

    /// <summary>The run's score through the round; null until it ends, or when its runner keeps none.</summary>
    public ScoreTimeline? Timeline { get; internal set; }
}
