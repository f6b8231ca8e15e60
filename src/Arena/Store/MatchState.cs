namespace Arena;

public enum MatchState
{
    /// <summary>The fee is paid and the round is being played.</summary>
    Entered,

    /// <summary>The result is stored and ranked, any prize credited; a round that never ended is a forfeit.</summary>
    Finished,

    /// <summary>Never settled for the platform's own failure (no opponent could play, no replay could run); the fee was refunded.</summary>
    Abandoned,
}

/// <summary>The names match states have in the store and in printed output.</summary>
public static class MatchStateCodes
{
    public const string Entered = "entered";
    public const string Finished = "finished";
    public const string Abandoned = "abandoned";

    public static string Code(this MatchState state) => state switch
    {
        MatchState.Finished => Finished,
        MatchState.Abandoned => Abandoned,
        _ => Entered,
    };

    public static bool TryParse(string? code, out MatchState state)
    {
        state = code switch
        {
            Finished => MatchState.Finished,
            Abandoned => MatchState.Abandoned,
            _ => MatchState.Entered,
        };
        return code is Entered or Finished or Abandoned;
    }
}
