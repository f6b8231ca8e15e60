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
            var field = typeof(GameSettings).GetField(key, BindingFlags.Public | BindingFlags.Static);
            Assert.True(field != null, "the round settings have no \"" + key + "\"");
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
        Assert.Equal(MatchParameters.Defaults.OrderBy(p => p.Key, StringComparer.Ordinal), withoutTable.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void EveryTournamentsValuesAreReadUnclampedAndUnchanged()
    {
        foreach (var tournament in TournamentCatalog.Standard.All)
        {
            GameSettings.ApplyMatchParameters(TournamentCatalog.CreateMatch(tournament, 1));

            var read = Read();
            foreach (var (key, value) in tournament.Parameters) Assert.True(read[key] == value, tournament.Id + ": " + key + " reads as " + read[key] + ", not " + value);
            Assert.Equal(tournament.CardCount, GameSettings.card_count);
        }
    }
}
