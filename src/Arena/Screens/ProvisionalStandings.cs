namespace Arena;

/// <summary>
/// The standings while a match is still being checked: the scores known so far high to low with shared ranks,
/// then the players still playing, then those whose run failed. The ranks are provisional: the stored
/// standings decide.
/// </summary>
public static class ProvisionalStandings
{
    /// <summary>A player of the field: a known score, or none yet (still playing) or none at all (the run failed).</summary>
    public sealed record Entry(string Name, int? Score, bool IsYou, bool Failed = false);

    /// <summary>A place in the provisional order; no rank until the score is known.</summary>
    public sealed record Line(Entry Entry, int? Rank);

    public static IReadOnlyList<Line> Order(IEnumerable<Entry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var all = entries.ToList();
        // OrderBy is stable: equal scores keep the player first, then the field's order
        var known = all.Where(e => e.Score != null).OrderByDescending(e => e.Score!.Value).ThenBy(e => e.IsYou ? 0 : 1).ToList();
        var lines = new List<Line>(all.Count);
        for (var i = 0; i < known.Count; i++)
        {
            var rank = i > 0 && known[i].Score == known[i - 1].Score ? lines[i - 1].Rank : i + 1;
            lines.Add(new Line(known[i], rank));
        }
        lines.AddRange(all.Where(e => e.Score == null && !e.Failed).Select(e => new Line(e, null)));
        lines.AddRange(all.Where(e => e.Score == null && e.Failed).Select(e => new Line(e, null)));
        return lines;
    }

    /// <summary>The player's provisional rank, or null while unknown.</summary>
    public static int? RankOfYou(IReadOnlyList<Line> lines) => lines.FirstOrDefault(l => l.Entry.IsYou)?.Rank;

    /// <summary>"UP 2 PLACES", "DOWN 1 PLACE", or "" when the rank held or none was shown.</summary>
    public static string Change(int? provisional, int final)
    {
        if (provisional is not { } before || before == final) return "";
        var places = Math.Abs(before - final);
        return (final < before ? "UP " : "DOWN ") + places + (places == 1 ? " PLACE" : " PLACES");
    }
}
