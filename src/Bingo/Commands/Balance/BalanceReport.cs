/*
 * Turns two sets of played rounds into one JSON object. ToJson drives the work: it draws
 * distributions, per-round averages and the seed-by-seed comparison from Given and Defaults and
 * writes them in a fixed order. Nothing is cached, so each property or method walks the lists
 * again when asked. The per-round and per-id figures describe Given; Defaults contributes its
 * final scores and the comparison.
 */
using System.Text.Json;

namespace Bingo.Commands.Balance;

/// <summary>
/// The figures of a balance run: the distributions of the final score and of every score id, lines and
/// super bingos and items per round, and how the given parameters fare against the defaults seed by seed.
/// </summary>
public sealed class BalanceReport
{
    /// <summary>How the share of first ranks is counted, as the report states it.</summary>
    public const string RankDefinition =
        "share of seeds whose final score with the given parameters is above the final score with the default parameters for the same seed, bot and cards";

    public required IReadOnlyList<RoundFigures> Given { get; init; }
    public required IReadOnlyList<RoundFigures> Defaults { get; init; }
    public required IReadOnlyDictionary<string, string> Parameters { get; init; }
    public required string Bot { get; init; }
    public required int Cards { get; init; }
    /// <summary>
    /// Counted in seeds by BalanceCommand, so a seed that fails with both tables adds one. It is
    /// not required and stays 0 when left unset.
    /// </summary>
    public int Failed { get; init; }

    /// <summary>
    /// Each read sorts the scores anew; with no rounds the distribution is all zeros instead of an
    /// exception.
    /// </summary>
    public Distribution FinalScores => Distribution.Of(Given.Select(r => r.FinalScore).ToList());
    public Distribution DefaultFinalScores => Distribution.Of(Defaults.Select(r => r.FinalScore).ToList());

    /// <summary>Wins, ties and losses against the default round of the same seed; seeds without both rounds are left out.</summary>
    public (int wins, int ties, int losses) AgainstDefaults()
    {
        // ToDictionary throws on a repeated key, so Defaults must hold each seed at most once.
        var defaults = Defaults.ToDictionary(r => r.Seed);
        int wins = 0, ties = 0, losses = 0;
        foreach (var r in Given)
        {
            // A seed whose default round is missing counts nowhere: with given seeds 1, 2, 3 and
            // default seeds 1, 3 the three results add up to 2.
            if (!defaults.TryGetValue(r.Seed, out var d)) continue;
            if (r.FinalScore > d.FinalScore) wins++;
            else if (r.FinalScore == d.FinalScore) ties++;
            else losses++;
        }
        return (wins, ties, losses);
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream before that could lose the end of the JSON.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("rounds", Given.Count);
            w.WriteString("bot", Bot);
            w.WriteNumber("cards", Cards);
            w.WriteStartObject("params");
            // Ordinal order makes the output independent of dictionary order and of the machine's
            // culture.
            foreach (var (key, value) in Parameters.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(key, value);
            w.WriteEndObject();
            Write(w, "final_score", FinalScores);
            w.WriteStartObject("scores");
            // The ids are the union over the given rounds, and a round without an id counts as 0.
            // An id scoring 100 in one of four rounds therefore has a mean of 25, not 100.
            foreach (var id in Given.SelectMany(r => r.Scores.Keys).Distinct().Order(StringComparer.Ordinal))
                Write(w, id, Distribution.Of(Given.Select(r => r.Scores.TryGetValue(id, out var v) ? v : 0).ToList()));
            w.WriteEndObject();
            // Summed as long because the int overload of Sum throws on overflow.
            w.WriteNumber("bingo_lines_per_round", PerRound(Given.Sum(r => (long)r.BingoLines)));
            w.WriteNumber("super_bingos_per_round", PerRound(Given.Sum(r => (long)r.SuperBingos)));
            WriteItems(w, "items_received_per_round", r => r.ItemsReceived);
            WriteItems(w, "items_used_per_round", r => r.ItemsUsed);
            WriteItems(w, "items_picked_in_chest_per_round", r => r.ItemsPickedInChest);
            w.WriteStartObject("defaults");
            Write(w, "final_score", DefaultFinalScores);
            w.WriteEndObject();
            var (wins, ties, losses) = AgainstDefaults();
            // With no seed compared this divides by 1, so the shares are 0; 0/0 would be NaN,
            // which the JSON writer refuses.
            var compared = Math.Max(1, wins + ties + losses);
            w.WriteStartObject("against_defaults");
            w.WriteNumber("rank_first_share", Math.Round(wins / (double)compared, 4));
            w.WriteNumber("tie_share", Math.Round(ties / (double)compared, 4));
            w.WriteNumber("below_share", Math.Round(losses / (double)compared, 4));
            w.WriteString("rank_first_share_is", RankDefinition);
            w.WriteEndObject();
            w.WriteNumber("failed", Failed);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Averages over the given rounds, to four decimals: 7 lines in 3 rounds give 2.3333. No rounds
    /// give 0, again to keep NaN out of the JSON.
    /// </summary>
    private double PerRound(long total) => Given.Count == 0 ? 0 : Math.Round(total / (double)Given.Count, 4);

    /// <summary>
    /// The selector picks which item map of a round is read, so three sections share this code; an
    /// item missing from a round adds 0 to its sum.
    /// </summary>
    private void WriteItems(Utf8JsonWriter w, string name, Func<RoundFigures, IReadOnlyDictionary<string, int>> counts)
    {
        w.WriteStartObject(name);
        foreach (var item in Given.SelectMany(r => counts(r).Keys).Distinct().Order(StringComparer.Ordinal))
            w.WriteNumber(item, PerRound(Given.Sum(r => (long)(counts(r).TryGetValue(item, out var n) ? n : 0))));
        w.WriteEndObject();
    }

    private static void Write(Utf8JsonWriter w, string name, Distribution d)
    {
        w.WriteStartObject(name);
        w.WriteNumber("mean", Math.Round(d.Mean, 2));
        w.WriteNumber("p10", d.P10);
        w.WriteNumber("p50", d.P50);
        w.WriteNumber("p90", d.P90);
        w.WriteEndObject();
    }
}
