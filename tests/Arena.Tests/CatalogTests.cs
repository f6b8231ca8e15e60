/*
 * Checks the standard tournament catalogue, the parameter tables its tournaments carry and the
 * matches made from them. The tests share one static catalogue and only read it, so they can run
 * in any order. Some look a tournament up by id and pin exact numbers. Others loop over the whole
 * catalogue, so a tournament added later must keep the same rules on parameters, prizes and
 * opponents. The last tests build small catalogues and tables of their own to show which input is
 * refused or corrected.
 */
namespace Arena.Tests;

public sealed class CatalogTests
{
    private static readonly TournamentCatalog Catalog = TournamentCatalog.Standard;

    [Fact]
    public void PracticeIsFreeWithTheDefaultParametersAndNoPrizes()
    {
        var practice = Catalog.Practice;

        Assert.Equal((TournamentKind.Practice, true, 0), (practice.Kind, practice.IsFree, practice.Prizes.Count));
        Assert.Equal(MatchParameters.Defaults, practice.Parameters);
        Assert.Equal(("120", "35", 1), (practice.Parameters["match_duration"], practice.Parameters["ball_count"], practice.CardCount));
    }

    [Fact]
    public void ThePointsTournamentsDifferInCardsAndRules()
    {
        var points = Catalog.All.Where(t => t.Kind == TournamentKind.Points).ToList();

        // At least three points tournaments must exist, which keeps the checks below from passing
        // on an almost empty list.
        Assert.True(points.Count >= 3);
        Assert.Contains(points, t => t.Parameters["match_duration"] == "60");
        Assert.Contains(points, t => t.CardCount == 3);
        Assert.Contains(points, t => t.Parameters["power_up_min"] != MatchParameters.Defaults["power_up_min"]);
        // Sorting by key gives each table one canonical text, so two tournaments with equal rules
        // give equal strings whatever order their dictionaries hold. Equal counts then mean that
        // no two points tournaments share a rule set.
        Assert.Equal(points.Count, points.Select(t => string.Join(";", t.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal))).Distinct().Count());
        Assert.All(points, t => Assert.Equal(Currency.Points, t.Currency));
    }

    [Fact]
    public void EveryTournamentCarriesTheWholeTableAndAPrizePoolItsFeesCover()
    {
        foreach (var t in Catalog.All)
        {
            Assert.Equal(MatchParameters.Keys.Order(StringComparer.Ordinal), t.Parameters.Keys.Order(StringComparer.Ordinal));
            // The fees of a full field are the ceiling of the pool. A free tournament has a
            // ceiling of 0, so it can't offer a prize.
            Assert.InRange(t.PrizePool.Units, 0, t.EntryFee.Units * t.FieldSize);
            // Zip pairs each prize with the next one. Equal neighbours pass, and so does a list
            // with no prize or a single one, because it has no pairs.
            Assert.True(t.Prizes.Zip(t.Prizes.Skip(1)).All(p => p.First >= p.Second), t.Id + ": prizes fall with the rank");
            Assert.InRange(t.OpponentCount, 0, OpponentRoster.Names.Count);
        }
    }

    [Theory]
    [InlineData("quick-fire", false, null, 100)]
    [InlineData("head-to-head", false, null, 250)]
    [InlineData("practice", false, null, 0)]
    [InlineData("cash-classic", true, 1f, null)]
    public void AMatchCarriesTheFeeFactsTheGamesAnalyticsRead(string id, bool cash, float? entryCash, int? entryPoints)
    {
        var match = TournamentCatalog.CreateMatch(Catalog.Find(id)!, 1234);

        // A match carries either a cash or a points fee, and the other stays null. The cash fee is
        // in whole units, so 100 cents become 1, and free practice gives 0 points, not null.
        Assert.Equal((1234UL, (bool?)cash, entryCash, entryPoints), (match.Seed, match.IsCash, match.EntryCash, match.EntryPoints));
        Assert.Equal(Catalog.Find(id)!.Parameters, match.Parameters);
    }

    [Fact]
    public void TheHeadToHeadAndTheCashMatchAreThere()
    {
        Assert.Equal(2, Assert.Single(Catalog.All, t => t.Kind == TournamentKind.HeadToHead).FieldSize);
        var cash = Assert.Single(Catalog.All, t => t.Kind == TournamentKind.Cash);
        Assert.Equal((Currency.PlayMoney, true), (cash.Currency, cash.IsCash));
        // Units are cents here and points in the next line. The points result is the 100 of
        // quick-fire and not the 0 of free practice.
        Assert.Equal(100, Catalog.CheapestEntry(Currency.PlayMoney));
        Assert.Equal(100, Catalog.CheapestEntry(Currency.Points));
    }

    [Theory]
    [InlineData("quick-fire", "quick-fire")]
    [InlineData("rematch:quick-fire", "rematch:quick-fire")]
    [InlineData("rematch:rematch:quick-fire", "rematch:quick-fire")]   // a rematch of a rematch is the same practice
    [InlineData("rematch:gone", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void FindResolvesIdsAndRematchIds(string? id, string? expected)
    {
        // An id that resolves to nothing gives null, which the null-conditional turns into the
        // expected null instead of an exception.
        Assert.Equal(expected, Catalog.Find(id)?.Id);
    }

    [Fact]
    public void ACatalogRefusesDuplicateIdsAndNeedsPractice()
    {
        var practice = Catalog.Practice;

        // This list does hold practice, so the repeated id is the reason for the refusal. The next
        // list has a unique id but lacks practice.
        Assert.Throws<ArgumentException>(() => new TournamentCatalog([practice, practice]));
        Assert.Throws<ArgumentException>(() => new TournamentCatalog([Catalog.Find("quick-fire")!]));
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData("2", 2)]
    [InlineData("7", 3)]
    [InlineData("0", 1)]
    [InlineData("two", 1)]
    public void CardCountIsReadAsTheGameReadsIt(string? value, int expected)
    {
        // The null row stands for a table without the key, not for a key with an empty value.
        var table = value == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["card_count"] = value };

        // The result stays within 1 to 3: "7" comes down to 3 and "0" goes up to 1. A missing key
        // or a text that is no number gives 1.
        Assert.Equal(expected, MatchParameters.CardCount(table));
    }

    [Fact]
    public void AnUnknownParameterKeyIsRefused()
    {
        // The misspelt key throws when the table is built. Accepted, it would leave the real
        // setting unchanged and add a key the game doesn't know.
        Assert.Throws<ArgumentException>(() => MatchParameters.With(("match_lenght", "60")));
    }
}
