using System.Globalization;
using Arena;

/// <summary>
/// The match the platform issued for a result: its seed, its parameter table and the cards it plays. A log is
/// replayed under this match, never under the one its own header names.
/// </summary>
public sealed record IssuedMatch(ulong Seed, IReadOnlyDictionary<string, string> Parameters, int Cards)
{
    /// <summary>The match as the platform handed it to the game; its cards are what the game reads from its parameters.</summary>
    public static IssuedMatch Of(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return new IssuedMatch(match.Seed, match.Parameters, GameSettings.GetGameParam(match, MatchParameters.CardCountParameter));
    }

    /// <summary>The match a log's own header names (for a person replaying a file of their own).</summary>
    public static IssuedMatch Claimed(InputLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new IssuedMatch(log.Seed, log.Parameters, log.CardCount);
    }

    /// <summary>The match to replay: its parameters with the issued cards applied where they read otherwise.</summary>
    public Match ToMatch()
    {
        var match = new Match(Seed, Parameters);
        if (GameSettings.GetGameParam(match, MatchParameters.CardCountParameter) == Cards) return match;
        var parameters = new Dictionary<string, string>(Parameters, StringComparer.Ordinal)
        {
            [MatchParameters.CardCountParameter.Key] = Cards.ToString(CultureInfo.InvariantCulture),
        };
        return new Match(Seed, parameters);
    }

    /// <summary>Why the log was not recorded under this match; null when its header agrees in seed, parameters and cards.</summary>
    public string? Mismatch(InputLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (log.Seed != Seed)
            return "the log is of another match: seed " + log.Seed.ToString(CultureInfo.InvariantCulture) + ", not " + Seed.ToString(CultureInfo.InvariantCulture);
        foreach (var key in Parameters.Keys.Union(log.Parameters.Keys).Order(StringComparer.Ordinal))
        {
            var issued = Parameters.GetValueOrDefault(key);
            var logged = log.Parameters.GetValueOrDefault(key);
            if (!string.Equals(issued, logged, StringComparison.Ordinal))
                return "the log is of another match: parameter " + key + " is " + Shown(logged) + " in the log, " + Shown(issued) + " in the match";
        }
        // the header's cards are what the round dealt; the parameters may be silent about them
        if (log.CardCount != Cards)
            return "the log is of another match: " + log.CardCount.ToString(CultureInfo.InvariantCulture) + " cards, not " + Cards.ToString(CultureInfo.InvariantCulture);
        return null;
    }

    private static string Shown(string? value) => value == null ? "unset" : "\"" + value + "\"";
}
