/*
 * Exercises the server's pure rules with fixed inputs and no running server: Glicko-2 ratings,
 * bracket settlement, player names, tournament definitions and the choice of an open bracket.
 * Several tests load the shipped definitions file and pick a tournament by its index, so
 * reordering that file changes what they run on. The times given to BracketPlacement are plain
 * arguments, so no clock is involved.
 */
using Arena;
using TournamentServer.Play;

namespace TournamentServer.Tests;

/// <summary>The rules the server applies without a store: ratings, ranking and prizes, names, definitions, the skill band.</summary>
public sealed class RulesTests
{
    [Fact]
    public void Glicko2_reproduces_the_worked_example_of_its_description()
    {
        var player = new Rating(1500, 200, 0.06);
        // One win and two losses, the last against a rating so uncertain that it should weigh
        // little.
        var updated = Glicko2.Update(player, [new Game(new Rating(1400, 30, 0.06), 1), new Game(new Rating(1550, 100, 0.06), 0),
            new Game(new Rating(1700, 300, 0.06), 0)]);
        Assert.Equal(1464.06, updated.Value, 0.01);
        Assert.Equal(151.52, updated.Deviation, 0.01);
        Assert.Equal(0.05999, updated.Volatility, 0.00001);
        // a period without games only makes the rating less certain
        Assert.Equal(1500, Glicko2.Update(player, []).Value);
        Assert.True(Glicko2.Update(player, []).Deviation > 200);
    }

    [Fact]
    public void Settling_shares_ranks_on_ties_splits_their_prizes_and_puts_missing_results_last()
    {
        var r = Rating.Initial;
        // Ben's 900 takes rank 1 and 600. Ann and Cat tie on 500, share rank 2 and split the
        // second and third prizes: (300 + 150) / 2 = 225. Eve therefore gets rank 4 and 60, and
        // Dan, without a result, comes fifth, where there is no prize.
        var placings = BracketSettlement.Settle([600, 300, 150, 60],
        [
            new SettlingEntry(1, 11, "Ann", 500, r), new SettlingEntry(2, 12, "Ben", 900, r), new SettlingEntry(3, 13, "Cat", 500, r),
            new SettlingEntry(4, 14, "Dan", null, r), new SettlingEntry(5, 15, "Eve", 100, r),
        ]).ToDictionary(p => p.EntryId);
        Assert.Equal((1, 600L), (placings[2].Rank, placings[2].Prize));
        Assert.Equal((2, 225L), (placings[1].Rank, placings[1].Prize));
        Assert.Equal((2, 225L), (placings[3].Rank, placings[3].Prize));
        Assert.Equal((4, 60L), (placings[5].Rank, placings[5].Prize));
        Assert.Equal((5, 0L), (placings[4].Rank, placings[4].Prize));
        Assert.True(placings[2].NewRating.Value > placings[1].NewRating.Value);
        // A missing result counts as lost games, not as a period without games, which would have
        // left the rating's value unchanged.
        Assert.True(placings[4].NewRating.Value < 1500);
    }

    /// <summary>
    /// Two letters are too few and 25 too many. A single inner space is fine, but a leading or
    /// doubled one is not. The escapes are a control character, a zero-width space and a line
    /// separator, which would make names that look alike or break a line.
    /// </summary>
    [Theory]
    [InlineData("Al", false)]
    [InlineData("Alice", true)]
    [InlineData("Ana María", true)]
    [InlineData(" Alice", false)]
    [InlineData("Al  ice", false)]
    [InlineData("Ali\u0007ce", false)]
    [InlineData("Ali\u200Bce", false)]
    [InlineData("Alice\u2028", false)]
    [InlineData("abcdefghijklmnopqrstuvwxy", false)]
    public void A_name_has_a_length_and_printable_characters(string name, bool fine) => Assert.Equal(fine, PlayerNames.Problem(name) == null);

    /// <summary>
    /// The second row pairs plain letters with their full-width forms, which are different
    /// characters, so folding case alone would not give one key.
    /// </summary>
    [Theory]
    [InlineData("Alice", "ALICE")]
    [InlineData("alice", "Ａｌｉｃｅ")]
    public void Names_differing_in_case_or_width_share_one_key(string a, string b) => Assert.Equal(PlayerNames.Key(a), PlayerNames.Key(b));

    [Fact]
    public void The_shipped_tournaments_are_the_lobbys_six()
    {
        var shipped = TournamentDefinitions.LoadFile(TournamentDefinitions.ShippedFile);
        var lobby = TournamentCatalog.Standard.All;
        // Compared first and in order, because Zip below pairs by position and stops at the
        // shorter list: a missing tournament would otherwise pass unnoticed.
        Assert.Equal(lobby.Select(t => t.Id), shipped.Select(t => t.Id));
        foreach (var (local, server) in lobby.Zip(shipped))
        {
            Assert.Equal((local.Name, local.EntryFee, local.FieldSize, local.CardCount), (server.Name, server.Fee, server.FieldSize, server.Cards));
            Assert.Equal(local.Prizes, server.Prizes);
            // Sorted by key, since the order in which parameters are listed carries no meaning.
            Assert.Equal(local.Parameters.OrderBy(p => p.Key), server.Parameters.OrderBy(p => p.Key));
        }
    }

    [Fact]
    public void A_definition_survives_its_stored_form()
    {
        var original = TournamentDefinitions.LoadFile(TournamentDefinitions.ShippedFile)[2];
        var again = TournamentDefinitions.Parse(original.Id, TournamentDefinitions.Write(original));
        // Comparing the written texts covers whatever Write puts out, nested prizes and parameters
        // included, without relying on how definitions compare as objects.
        Assert.Equal(TournamentDefinitions.Write(original), TournamentDefinitions.Write(again));
    }

    /// <summary>
    /// Each row spoils one thing, and the message must name it: the dotted path for a field inside
    /// the fee, the parameter's own name for an unknown parameter or a value out of range.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"X\",\"fee\":{\"amount\":1,\"currency\":\"gold\"},\"field_size\":2,\"prizes\":[],\"bracket_open_minutes\":5}", "fee.currency")]
    [InlineData("{\"name\":\"X\",\"fee\":{\"amount\":-1,\"currency\":\"points\"},\"field_size\":2,\"prizes\":[],\"bracket_open_minutes\":5}", "fee.amount")]
    [InlineData("{\"name\":\"X\",\"fee\":{\"amount\":1,\"currency\":\"points\"},\"field_size\":0,\"prizes\":[],\"bracket_open_minutes\":5}", "field_size")]
    [InlineData("{\"name\":\"X\",\"fee\":{\"amount\":1,\"currency\":\"points\"},\"field_size\":2,\"prizes\":[],\"params\":{\"bogus\":\"1\"},\"bracket_open_minutes\":5}", "bogus")]
    [InlineData("{\"name\":\"X\",\"fee\":{\"amount\":1,\"currency\":\"points\"},\"field_size\":2,\"prizes\":[],\"params\":{\"ball_count\":\"500\"},\"bracket_open_minutes\":5}", "ball_count")]
    [InlineData("{\"name\":\"X\",\"fee\":{\"amount\":1,\"currency\":\"points\"},\"field_size\":2,\"prizes\":[],\"bracket_open_minutes\":0}", "bracket_open_minutes")]
    public void A_bad_definition_names_what_is_wrong(string json, string names)
    {
        var e = Assert.Throws<DefinitionException>(() => TournamentDefinitions.Parse("x", json));
        Assert.Contains(names, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_band_widens_while_a_bracket_waits_and_a_bracket_near_its_deadline_takes_nobody()
    {
        var tournament = TournamentDefinitions.LoadFile(TournamentDefinitions.ShippedFile)[1];
        var placement = new BracketPlacement();
        var opened = new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
        var bracket = new OpenBracket(1, 1500, opened, opened.AddMinutes(30), 1, false);
        // A rating of 1800 is 300 away from the bracket's 1500: too far after one minute, within
        // the band after four.
        Assert.Null(placement.Choose([bracket], tournament, 1800, opened.AddMinutes(1)));
        Assert.Equal(1, placement.Choose([bracket], tournament, 1800, opened.AddMinutes(4))?.Id);
        // The rating fits exactly, so only the deadline one minute away can refuse it.
        Assert.Null(placement.Choose([bracket], tournament, 1500, opened.AddMinutes(29)));
        // Rating and time both fit here and in the next line, so the refusals come from the player
        // being in the bracket already and from the bracket being full.
        Assert.Null(placement.Choose([bracket with { HasPlayer = true }], tournament, 1500, opened));
        Assert.Null(placement.Choose([bracket with { Entries = tournament.FieldSize }], tournament, 1500, opened));
    }
}
