namespace Arena;

/// <summary>
/// Prizes by rank. Players tied on a score share one rank (competition ranking: 1, 2, 2, 4) and split
/// the prizes of the places they cover evenly, rounded down to the unit; the remainder of a split is not
/// paid. So a tie never pays out more than the table.
/// </summary>
public static class PrizeRules
{
    /// <summary>The prize of each of <paramref name="tied"/> players holding <paramref name="rank"/>.</summary>
    public static long Prize(IReadOnlyList<long> prizes, int rank, int tied)
    {
        ArgumentNullException.ThrowIfNull(prizes);
        if (rank < 1 || tied < 1) return 0;
        long pool = 0;
        for (var place = rank; place < rank + tied && place <= prizes.Count; place++) pool += prizes[place - 1];
        return pool / tied;
    }

    /// <summary>The player's prize: nothing for a result that was not verified.</summary>
    public static long PlayerPrize(IReadOnlyList<long> prizes, IReadOnlyList<Standing> standings)
    {
        ArgumentNullException.ThrowIfNull(standings);
        var you = standings.FirstOrDefault(s => s.IsYou);
        if (you == null || !you.Verified) return 0;
        var tied = standings.Count(s => s.Rank == you.Rank);
        return Prize(prizes, you.Rank, tied);
    }
}
