namespace Arena;

/// <summary>What an opponent's run brings back: its final score and, when the run kept one, its score through the round.</summary>
public sealed record OpponentOutcome(int Score, ScoreTimeline? Timeline);
