namespace Arena;

public enum RunState
{
    Running,
    Done,
    Failed,
}

/// <summary>One opponent playing the match beside the player; its score arrives when its run ends.</summary>
public sealed class OpponentRun
{
    public OpponentRun(OpponentProfile profile) => Profile = profile;

    public OpponentProfile Profile { get; }

    public RunState State { get; internal set; } = RunState.Running;

    public int? Score { get; internal set; }
}
