/*
 * Checks that match parameter tables reach GameSettings as written, and that
 * MatchParameters.Explain describes what the game really does with a bad entry. A test applies a
 * Match to the static settings, and Read turns the resulting fields back into text for comparison
 * with the table. Since the settings are static, Dispose applies a match without a table to bring
 * the defaults back.
 */
using System.Globalization;
using System.Reflection;
using Arena;
using Engine;

namespace Game.Tests.Arena;

/// <summary>The lobby's parameter tables read by the game exactly as they are written.</summary>
public sealed class TournamentParameterTests : IDisposable
{
    public TournamentParameterTests() => Debug.ConsoleEnabled = false;

    public void Dispose()
    {
        GameSettings.ApplyMatchParameters(new Match(0));
        Debug.ConsoleEnabled = true;
    }

    private static Dictionary<string, string> Read()
    {
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in MatchParameters.Keys)
        {
            // Fields are found by the parameter's own key, so renaming a settings field without
            // its key fails here with the missing name.
            var field = typeof(GameSettings).GetField(key, BindingFlags.Public | BindingFlags.Static);
            Assert.True(field != null, "the round settings have no \"" + key + "\"");
            // Lists are joined with commas and numbers written culture-free, the same form the
            // tables use, so the text can be compared directly.
            read[key] = field.GetValue(null) switch
            {
                int n => n.ToString(CultureInfo.InvariantCulture),
                int[] list => string.Join(",", list.Select(v => v.ToString(CultureInfo.InvariantCulture))),
                var other => Convert.ToString(other, CultureInfo.InvariantCulture) ?? "",
            };
        }
        return read;
    }

    [Fact]
    public void TheDefaultTableIsWhatTheGameTakesForAMatchWithoutParameters()
    {
        GameSettings.ApplyMatchParameters(new Match(0));
        var withoutTable = Read();

        GameSettings.ApplyMatchParameters(new Match(0, MatchParameters.Defaults));

        Assert.Equal(withoutTable, Read());
        // Dictionaries promise no order, so both sides are sorted by key. This also ties the table
        // to the game's built-in defaults, not just the two reads to each other.
        Assert.Equal(MatchParameters.Defaults.OrderBy(p => p.Key, StringComparer.Ordinal), withoutTable.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void EveryTournamentsValuesAreReadUnclampedAndUnchanged()
    {
        foreach (var tournament in TournamentCatalog.Standard.All)
        {
            GameSettings.ApplyMatchParameters(TournamentCatalog.CreateMatch(tournament, 1));

            var read = Read();
            // Comparing the text shows clamping too: a card_count of 7 in a table would read back
            // as 3 and fail.
            foreach (var (key, value) in tournament.Parameters) Assert.True(read[key] == value, tournament.Id + ": " + key + " reads as " + read[key] + ", not " + value);
            Assert.Equal(tournament.CardCount, GameSettings.card_count);
        }
    }

    /// <summary>
    /// A null line means the entry is taken without remark, as " 90 " is despite its spaces.
    /// 99999999999 is past the int range and so counts as no number, and in "1,x,,2" the blank
    /// entry drops out silently while "x" is named.
    /// </summary>
    [Theory]
    [InlineData("ball_count", "abc", "ball_count=abc is not a whole number; using the default 35", "35")]
    [InlineData("card_count", "0", "card_count=0 is below 1; using 1", "1")]
    [InlineData("card_count", "7", "card_count=7 is above 3; using 3", "3")]
    [InlineData("match_duration", " 90 ", null, "90")]
    [InlineData("score_bingo", "99999999999", "score_bingo=99999999999 is not a whole number; using the default 1000", "1000")]
    [InlineData("nosuchkey", "3", "nosuchkey=3 is no match parameter and is ignored", null)]
    [InlineData("chest_items", "1,x,,2", "chest_items=1,x,,2: \"x\" is not a whole number; using 1,2", "1,2")]
    [InlineData("chest_items", "a,b", "chest_items=a,b: \"a\", \"b\" are not a whole number; using an empty list", "")]
    [InlineData("bonus_item_count", "5,5", null, "5,5")]
    public void WhatTheCommandLineSaysOfAnEntry_IsWhatTheGameReads(string key, string value, string? line, string? read)
    {
        var explained = MatchParameters.Explain(key, value);

        // The text is matched by its start, so Explain may say more after it.
        if (line == null) Assert.Null(explained);
        else Assert.StartsWith(line, explained);
        // An unknown key has no settings field, so there is nothing to read back.
        if (read == null) return;
        // The table holds this one entry, so what is read back comes from it or from the rule that
        // replaces it.
        GameSettings.ApplyMatchParameters(new Match(0, new Dictionary<string, string> { [key] = value }));
        Assert.Equal(read, Read()[key]);
    }

    [Fact]
    public void AListPastTheCap_IsSaidToBeCut_AtTheLengthTheGameKeeps()
    {
        // 36 entries past the cap of 64 makes the 100 that the message has to name.
        var value = string.Join(",", Enumerable.Repeat("2", ListParameter.MaxEntries + 36));

        Assert.StartsWith("bonus_item_count has 100 entries; using the first 64", MatchParameters.Explain("bonus_item_count", value));
        GameSettings.ApplyMatchParameters(new Match(0, new Dictionary<string, string> { ["bonus_item_count"] = value }));
        Assert.Equal(ListParameter.MaxEntries, GameSettings.bonus_item_count.Length);
    }
}
