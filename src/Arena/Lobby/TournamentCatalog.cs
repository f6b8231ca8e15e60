/*
 * Holds the lobby's tournaments and turns one of them, with a seed, into the Match handed to the
 * game. The constructor checks the list once, and lookups then scan it in listing order. Rematches
 * are not stored in the list: their id is a prefix plus the original's id, and Find builds the
 * free copy from it on demand. A stored match goes through the RematchOf overload that pairs this
 * copy with the old seed, so the same round can be played again.
 */
namespace Arena;

/// <summary>The lobby's tournaments, in the order the lobby lists them.</summary>
public sealed class TournamentCatalog
{
    public const string PracticeId = "practice";
    private const string RematchPrefix = "rematch:";

    private readonly List<Tournament> tournaments;

    public TournamentCatalog(IEnumerable<Tournament> tournaments)
    {
        ArgumentNullException.ThrowIfNull(tournaments);
        // Copied before the checks, so the sequence is enumerated once and later changes to the
        // caller's list cannot get past them.
        this.tournaments = tournaments.ToList();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in this.tournaments)
        {
            if (!ids.Add(t.Id)) throw new ArgumentException("two tournaments with the id \"" + t.Id + "\"", nameof(tournaments));
            // Find strips this prefix before it searches, so a listed id that began with it could
            // not be found.
            if (t.Id.StartsWith(RematchPrefix, StringComparison.Ordinal))
                throw new ArgumentException("\"" + RematchPrefix + "\" starts only rematch ids", nameof(tournaments));
        }
        if (!ids.Contains(PracticeId)) throw new ArgumentException("the lobby needs its practice tournament", nameof(tournaments));
    }

    /// <summary>The platform's lobby.</summary>
    public static TournamentCatalog Standard { get; } = new(StandardTournaments());

    public IReadOnlyList<Tournament> All => tournaments;

    /// <summary>
    /// First cannot come up empty, because the constructor demands this id.
    /// </summary>
    public Tournament Practice => tournaments.First(t => t.Id == PracticeId);

    /// <summary>A tournament by id; rematch ids resolve to the rematch of their original. Null when unknown.</summary>
    public Tournament? Find(string? id)
    {
        if (id == null) return null;
        // The recursion peels one prefix per call: "rematch:rematch:quick-fire" ends at
        // quick-fire, becomes its rematch, and the outer call returns that same rematch. An
        // unknown id inside gives null all the way out.
        if (id.StartsWith(RematchPrefix, StringComparison.Ordinal))
            return Find(id[RematchPrefix.Length..]) is { } original ? RematchOf(original) : null;
        return tournaments.FirstOrDefault(t => t.Id == id);
    }

    /// <summary>The lowest paid entry fee in a currency; null when nothing costs that currency.</summary>
    public long? CheapestEntry(Currency currency)
    {
        // Free entries are left out, or practice would make the lowest points fee 0; the standard
        // list gives 100.
        var fees = tournaments.Where(t => t.Currency == currency && !t.IsFree).Select(t => t.EntryFee.Units).ToList();
        return fees.Count > 0 ? fees.Min() : null;
    }

    /// <summary>What the platform hands the game when the match begins.</summary>
    public static Match CreateMatch(Tournament tournament, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(tournament);
        // The kind, not the currency, decides which fee is set, and at most one is. Free practice
        // reports 0 points rather than null, and a points fee too large for int throws instead of
        // wrapping.
        var cash = tournament.IsCash;
        return new Match(seed, tournament.Parameters)
        {
            IsCash = cash,
            EntryCash = cash ? (float)tournament.EntryFee.Value : null,
            EntryPoints = !cash && tournament.Currency == Currency.Points ? checked((int)tournament.EntryFee.Units) : null,
        };
    }

    /// <summary>
    /// The same round again as practice: same parameters, cards and opponents, free and without prizes.
    /// Play it with the original match's seed.
    /// </summary>
    public static Tournament RematchOf(Tournament original)
    {
        ArgumentNullException.ThrowIfNull(original);
        // A rematch is returned as it is, so prefixes don't pile up and RematchOf still names the
        // listed tournament.
        if (original.RematchOf != null) return original;
        // The roster depends on the seed, RosterKey, field size and grade bounds. All but the seed
        // are carried over here, so a new seed would bring other opponents.
        return new Tournament(RematchPrefix + original.Id, original.Name + " (rematch)", TournamentKind.Practice, Amount.Points(0), [],
            original.FieldSize, original.Parameters)
        {
            Summary = "Replay of a " + original.Name + " match, for practice.",
            WeakestOpponent = original.WeakestOpponent,
            StrongestOpponent = original.StrongestOpponent,
            RematchOf = original.Id,
        };
    }

    /// <summary>A rematch of a stored match: its tournament as practice and its seed; null when the tournament is gone.</summary>
    public Rematch? RematchOf(MatchRecord match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var tournament = Find(match.TournamentId);
        // Find may already return a rematch, when the stored match was one; RematchOf then leaves
        // it unchanged.
        return tournament == null ? null : new Rematch(RematchOf(tournament), match.Seed);
    }

    /// <summary>
    /// Each table states only its changes from the defaults. With throws on an unknown key, so a
    /// misspelt one here makes building Standard fail.
    /// </summary>
    private static IEnumerable<Tournament> StandardTournaments()
    {
        yield return new Tournament(PracticeId, "Practice", TournamentKind.Practice, Amount.Points(0), [], 4, MatchParameters.With())
        {
            Summary = "Free round with the standard rules. No prizes.",
        };
        yield return new Tournament("quick-fire", "Quick Fire", TournamentKind.Points, Amount.Points(100), [250, 125, 75], 5,
            MatchParameters.With(("match_duration", "60"), ("ball_count", "24"), ("score_speed", "150")))
        {
            // Summaries are fixed text, so change them along with the numbers: 60 seconds / 24
            // balls = 2.5.
            Summary = "One minute, a ball every 2.5 seconds; speed pays extra.",
            WeakestOpponent = SkillGrade.Casual,
            StrongestOpponent = SkillGrade.Regular,
        };
        // The bonus counts go by position and replace the whole default list: eleven entries
        // adding up to 59, against 36 by default.
        yield return new Tournament("power-surge", "Power Surge", TournamentKind.Points, Amount.Points(150), [400, 200, 100], 5,
            MatchParameters.With(("power_up_min", "50"), ("bonus_item_count", "8,8,6,6,5,8,3,4,3,5,3"), ("chest_items", "0,1,2,3,4,5,6,7,9"),
                ("time_bonus", "15"), ("time_double_score", "20")))
        {
            Summary = "The power meter fills twice as fast and the tube is packed with items.",
            WeakestOpponent = SkillGrade.Casual,
            StrongestOpponent = SkillGrade.Skilled,
        };
        // Four prizes for six places: ranks 5 and 6 win nothing.
        yield return new Tournament("triple-threat", "Triple Threat", TournamentKind.Points, Amount.Points(200), [600, 300, 150, 60], 6,
            MatchParameters.With(("card_count", "3"), ("match_duration", "150"), ("ball_count", "45")))
        {
            Summary = "Three cards, two and a half minutes, 45 balls.",
            WeakestOpponent = SkillGrade.Regular,
            StrongestOpponent = SkillGrade.Skilled,
        };
        yield return new Tournament("head-to-head", "Head to Head", TournamentKind.HeadToHead, Amount.Points(250), [450], 2,
            MatchParameters.With(("card_count", "2")))
        {
            Summary = "Two cards against one opponent; the winner takes 450.",
            WeakestOpponent = SkillGrade.Regular,
            StrongestOpponent = SkillGrade.Skilled,
        };
        // Fee and prizes are in cents: four entries bring in 400, and the prizes pay out 250 + 90
        // = 340.
        yield return new Tournament("cash-classic", "Cash Classic", TournamentKind.Cash, Amount.PlayMoneyCents(100), [250, 90], 4,
            MatchParameters.With())
        {
            Summary = "Play money: $1.00 to enter, $2.50 for the winner.",
            WeakestOpponent = SkillGrade.Skilled,
            StrongestOpponent = SkillGrade.Expert,
        };
    }
}

/// <summary>A stored match offered again as practice.</summary>
public sealed record Rematch(Tournament Tournament, ulong Seed)
{
    /// <summary>
    /// The tournament is a practice copy, so even a replayed cash match begins with IsCash false
    /// and no cash fee.
    /// </summary>
    public Match CreateMatch() => TournamentCatalog.CreateMatch(Tournament, Seed);
}
