/*
 * Checks the output of the deal verb: the shape of its JSON line, its handling of parameters, and
 * that its contents follow from the seed. Run captures the exit code and both streams; Parse also
 * requires success and reads the JSON. The tests of draws walk the seed's random stream on their
 * own with Keys, taking as many values as each stage of the deal should, and compare the picks and
 * the total. The order of the Skip and pick calls there must therefore match the order in which
 * the deal draws.
 */
using System.Text.Json;
using Arena;
using Bingo.Commands;

namespace Bingo.Tests;

public class DealCommandTests
{
    private static readonly string[] Fields =
    {
        "seed", "card_count", "first_values", "theme", "ball_theme", "column_orders", "cards", "draw_order",
        "bonus_balls", "chest_items", "fortune_wheels", "items", "draws",
    };

    private static readonly int[] DefaultChest = { 0, 1, 2, 3, 4, 5, 6, 7 };
    /// <summary>
    /// The index is the item id and the value how many of it a round holds: five each of ids 0 to
    /// 3, three of id 4 and so on, 36 in all.
    /// </summary>
    private static readonly int[] DefaultItemCounts = { 5, 5, 5, 5, 3, 5, 1, 2, 1, 3, 1 };

    private sealed record Output(int Code, string Stdout, string Stderr);

    private sealed class Deal
    {
        public required JsonElement Root { get; init; }
        public int[] Ints(string name) => Root.GetProperty(name).EnumerateArray().Select(e => e.GetInt32()).ToArray();
        public int Int(string name) => Root.GetProperty(name).GetInt32();
        public long Draws => Root.GetProperty("draws").GetInt64();
        public int[][] CardNumbers => Root.GetProperty("cards").EnumerateArray()
            .Select(c => c.GetProperty("numbers").EnumerateArray().Select(e => e.GetInt32()).ToArray()).ToArray();
    }

    private static Output Run(ulong seed, params string[] parameters)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = DealCommand.Run(seed, parameters, stdout, stderr);
        return new Output(code, stdout.ToString(), stderr.ToString());
    }

    private static Deal Parse(ulong seed, params string[] parameters)
    {
        var output = Run(seed, parameters);
        Assert.Equal(0, output.Code);
        // Clone gives an element that no longer depends on its JsonDocument, which is not kept.
        return new Deal { Root = JsonDocument.Parse(output.Stdout).RootElement.Clone() };
    }

    /// <summary>The match's key stream, read independently of the deal.</summary>
    private sealed class Keys(ulong seed)
    {
        private readonly SharedRandom random = new(seed);
        public int Taken { get; private set; }
        public void Skip(long count) { for (var i = 0; i < count; i++) Next(); }
        /// <summary>
        /// Turns one value of the stream into an integer key by truncation: 0.5 gives 4999.5 and so
        /// 4999. Taken rises with each key, also for those that Skip throws away, so it is the
        /// position in the stream.
        /// </summary>
        public int Next() { Taken++; return (int)((double)random.Value() * 9999); }
    }

    /// <summary>
    /// Takes keys until count different values are found. A repeat is dropped but its key stays
    /// spent, so the cost varies: with k % 8 the keys 3, 11 and 4 give 3, 3 and 4, which is two
    /// values for three draws. valueOfKey must be able to give at least count different values, or
    /// the loop does not end.
    /// </summary>
    private static List<int> DistinctPicks(Keys keys, int count, Func<int, int> valueOfKey)
    {
        var picked = new List<int>();
        while (picked.Count < count)
        {
            var value = valueOfKey(keys.Next());
            if (!picked.Contains(value)) picked.Add(value);
        }
        return picked;
    }

    [Fact]
    public void PrintsOneLineOfCompactJsonWithTheFieldsInOrder()
    {
        var output = Run(42);

        Assert.Equal(0, output.Code);
        Assert.EndsWith("}\n", output.Stdout);
        Assert.DoesNotContain('\n', output.Stdout.TrimEnd('\n'));
        Assert.DoesNotContain(' ', output.Stdout);
        using var doc = JsonDocument.Parse(output.Stdout);
        var root = doc.RootElement;
        Assert.Equal(Fields, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(42UL, root.GetProperty("seed").GetUInt64());
        Assert.Equal(4, root.GetProperty("first_values").GetArrayLength());
        // Sorting shows that each order is a permutation of 0 to 4, whatever the shuffle made of
        // it.
        Assert.All(root.GetProperty("column_orders").EnumerateArray(),
            c => Assert.Equal(new[] { 0, 1, 2, 3, 4 }, c.EnumerateArray().Select(e => e.GetInt32()).Order()));
        var card = Assert.Single(root.GetProperty("cards").EnumerateArray());
        Assert.Equal(new[] { "numbers", "cell_order" }, card.EnumerateObject().Select(p => p.Name));
        Assert.Equal(25, card.GetProperty("numbers").GetArrayLength());
        Assert.Equal(75, card.GetProperty("cell_order").GetArrayLength());
        Assert.Equal(75, root.GetProperty("draw_order").GetArrayLength());
        Assert.Equal(16, root.GetProperty("chest_items").GetArrayLength());
        Assert.Equal(60, root.GetProperty("fortune_wheels").GetArrayLength());
    }

    [Fact]
    public void TheSameSeedPrintsTheSameLineAndOtherSeedsDiffer()
    {
        var first = Run(7, "card_count=2", "empty_space=3");
        var second = Run(7, "card_count=2", "empty_space=3");
        var other = Run(8, "card_count=2", "empty_space=3");

        Assert.Equal(first.Stdout, second.Stdout);
        Assert.NotEqual(first.Stdout, other.Stdout);
    }

    [Fact]
    public void TheLargestSeedIsPrintedExactly()
    {
        // This seed fits neither a signed 64-bit integer nor a double exactly, so a detour through
        // either would change it.
        Assert.Equal(ulong.MaxValue, Parse(ulong.MaxValue).Root.GetProperty("seed").GetUInt64());
    }

    /// <summary>
    /// A count above 3 is cut to 3, a count that is not a number falls back to 1, and an unknown
    /// name is let through, even with a second equals sign in its value.
    /// </summary>
    [Theory]
    [InlineData("card_count=3", 3)]
    [InlineData("card_count=9", 3)]
    [InlineData("card_count=two", 1)]
    [InlineData("unknown=a=b", 1)]
    public void ParametersReachTheRound(string parameter, int cards)
    {
        var deal = Parse(5, parameter);

        Assert.Equal(cards, deal.Int("card_count"));
        Assert.Equal(cards, deal.CardNumbers.Length);
    }

    /// <summary>
    /// Malformed means no equals sign, or nothing but blanks before it. One such parameter fails
    /// the whole call, even after a good one.
    /// </summary>
    [Theory]
    [InlineData("card_count")]
    [InlineData("=3")]
    [InlineData(" =3")]
    [InlineData("")]
    public void AMalformedParameterIsAUsageError(string parameter)
    {
        var output = Run(5, "card_count=2", parameter);

        Assert.Equal(2, output.Code);
        Assert.Equal("", output.Stdout);
        Assert.StartsWith("deal: malformed parameter \"" + parameter + "\"", output.Stderr);
        Assert.Single(output.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(3UL)]
    [InlineData(1234567UL)]
    public void FirstValuesAreTheSeedsFirstDrawsAndDecideThemeAndBallLook(ulong seed)
    {
        var fresh = new SharedRandom(seed);
        var expected = Enumerable.Range(0, 4).Select(_ => fresh.Value()).ToArray();

        // shipped themes in an order of their own, so the theme shows which draw chose it
        var deal = Parse(seed, "themes=2,3,4");
        var values = deal.Root.GetProperty("first_values").EnumerateArray().Select(e => e.GetSingle()).ToArray();

        Assert.Equal(expected, values);
        // The key modulo 3 picks from the list 2, 3, 4, so the theme is 2 plus the remainder: a
        // first value of 0.5 gives key 4999, remainder 1 and theme 3.
        Assert.Equal(2 + (int)((double)values[0] * 9999) % 3, deal.Int("theme"));
        Assert.Equal((int)((double)values[1] * 9999) % 2, deal.Int("ball_theme"));
    }

    [Theory]
    [InlineData(11UL, 1)]
    [InlineData(12UL, 2)]
    [InlineData(13UL, 3)]
    public void DrawsAddUpToWhatTheDealShows(ulong seed, int cardCount)
    {
        var deal = Parse(seed, "card_count=" + cardCount);
        var keys = new Keys(seed);

        // The first two keys choose the theme and the ball look; 25 and 75 more are spent before
        // the chest picks begin.
        keys.Skip(1 + 1 + 25 + 75);
        var chest = new List<int>();
        for (var g = 0; g < 4; g++) chest.AddRange(DistinctPicks(keys, 4, k => DefaultChest[k % DefaultChest.Length]));
        var onCards = new HashSet<int>();
        foreach (var numbers in deal.CardNumbers)
        {
            onCards.UnionWith(numbers);
            // The last term counts the different numbers on the cards so far, this card included,
            // so the union above must come first. A card that brings the set to 24 numbers costs
            // 75 + 25 + 24 = 124 keys.
            keys.Skip(75 + 25 + onCards.Count);
        }
        keys.Skip(deal.Ints("bonus_balls").Length);
        var wheels = new List<int>();
        for (var w = 0; w < 5; w++) wheels.AddRange(DistinctPicks(keys, 12, k => k % 20));
        var items = deal.Ints("items");

        Assert.Equal(chest, deal.Ints("chest_items"));
        Assert.Equal(wheels, deal.Ints("fortune_wheels"));
        Assert.Equal(75 - onCards.Count, deal.Ints("bonus_balls").Length);
        Assert.Equal(DefaultItemCounts.SelectMany((n, id) => Enumerable.Repeat(id, n)), items.Order());
        // Each item costs one draw, which Keys has not taken, so it is added here.
        Assert.Equal(keys.Taken + items.Length, deal.Draws);
    }

    [Theory]
    [InlineData(21UL, 2)]
    [InlineData(22UL, 1)]
    public void DecoyLimitingAddsOneDrawPerLongRunItMeets(ulong seed, int limit)
    {
        var plain = Parse(seed, "empty_space=0");
        var limited = Parse(seed, "empty_space=" + limit);
        var keys = new Keys(seed);
        var plainItems = plain.Ints("items").Length;
        // Moves to where limiting starts to take keys: past all draws of the plain deal except the
        // one per item.
        keys.Skip(plain.Draws - plainItems);

        var onCards = plain.CardNumbers.SelectMany(n => n).ToHashSet();
        var order = plain.Ints("draw_order").ToList();
        int run = 0, s = 0, swaps = 0;
        var walkStart = keys.Taken;
        // Counts in run the balls in a row that are on no card. When one more would pass the
        // limit, a key chooses which ball of the run, the current one included, trades places with
        // the last ball that is on a card. With limit 2, s = 7 and run = 2, key 10 gives c = 7 - 2
        // + 10 % 3 = 6, and the walk goes on at 8.
        while (s < order.Count)
        {
            if (onCards.Contains(order[s])) { run = 0; s++; continue; }
            if (run + 1 <= limit) { run++; s++; continue; }
            var r = keys.Next();
            var t = order.FindLastIndex(onCards.Contains);
            var c = s - run + r % (run + 1);
            // If the last ball on a card is not behind c, no swap can bring one forward and the
            // walk ends; the key just taken still counts as a draw.
            if (c >= t || c < 0 || t < 0) break;
            (order[c], order[t]) = (order[t], order[c]);
            swaps++;
            run = 0;
            s = c + 2;
        }

        // Without a swap the checks below would also pass for a deal that limits nothing.
        Assert.True(swaps > 0);
        Assert.Equal(order, limited.Ints("draw_order"));
        Assert.Equal(plain.Draws + (keys.Taken - walkStart), limited.Draws);
        Assert.Equal(plainItems, limited.Ints("items").Length);
    }
}
