using System.Collections.ObjectModel;

namespace Arena;

public enum TournamentKind
{
    /// <summary>Free, no prizes: for learning and rematches.</summary>
    Practice,

    /// <summary>Paid in points, prizes in points.</summary>
    Points,

    /// <summary>One opponent, paid in points.</summary>
    HeadToHead,

    /// <summary>Paid in play money, prizes in play money.</summary>
    Cash,
}

/// <summary>
/// One of the lobby's tournaments. The entry fee's currency is the prize currency; <see cref="Prizes"/>
/// holds the prize for rank 1, 2, ... in that currency's units, and ranks past its end win nothing.
/// </summary>
public sealed record Tournament
{
    public Tournament(string id, string name, TournamentKind kind, Amount entryFee, IReadOnlyList<long> prizes, int fieldSize,
        IReadOnlyDictionary<string, string> parameters)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(prizes);
        ArgumentNullException.ThrowIfNull(parameters);
        if (fieldSize < 1) throw new ArgumentOutOfRangeException(nameof(fieldSize), "a field holds at least the player");
        if (entryFee.Units < 0) throw new ArgumentOutOfRangeException(nameof(entryFee), "an entry fee is never negative");
        if (prizes.Count > fieldSize || prizes.Any(p => p < 0))
            throw new ArgumentException("prizes: at most one non-negative prize per place in the field", nameof(prizes));
        Id = id;
        Name = name;
        Kind = kind;
        EntryFee = entryFee;
        Prizes = prizes.ToArray();
        FieldSize = fieldSize;
        Parameters = new ReadOnlyDictionary<string, string>(new Dictionary<string, string>(parameters, StringComparer.Ordinal));
    }

    public string Id { get; }

    public string Name { get; }

    public TournamentKind Kind { get; }

    public Amount EntryFee { get; }

    public IReadOnlyList<long> Prizes { get; }

    /// <summary>The player and the opponents.</summary>
    public int FieldSize { get; }

    public IReadOnlyDictionary<string, string> Parameters { get; }

    /// <summary>One line for the lobby.</summary>
    public string Summary { get; init; } = "";

    /// <summary>The weakest and strongest grade the roster may field here.</summary>
    public SkillGrade WeakestOpponent { get; init; } = SkillGrade.Rookie;

    public SkillGrade StrongestOpponent { get; init; } = SkillGrade.Casual;

    /// <summary>For a rematch: the tournament whose match is replayed.</summary>
    public string? RematchOf { get; init; }

    public Currency Currency => EntryFee.Currency;

    public int CardCount => MatchParameters.CardCount(Parameters);

    public int OpponentCount => FieldSize - 1;

    public bool IsFree => EntryFee.IsZero;

    public bool IsCash => Kind == TournamentKind.Cash;

    public Amount PrizePool => new(Currency, Prizes.Sum());

    /// <summary>The prize of a rank for a lone holder; see <see cref="PrizeRules"/> for ties.</summary>
    public Amount PrizeFor(int rank) => new(Currency, PrizeRules.Prize(Prizes, rank, 1));

    /// <summary>The key the opponents are drawn under: a rematch meets the same field as its original.</summary>
    public string RosterKey => RematchOf ?? Id;
}
