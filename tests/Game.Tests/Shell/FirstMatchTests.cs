using Arena;
using Engine;

namespace Game.Tests.Shell;

public sealed class FirstMatchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Func<ulong> savedSeed = PracticeMatch.NextSeed;
    private readonly List<Match> begun = new();

    public void Dispose()
    {
        PracticeLauncher.Uninstall();
        PracticeMatch.NextSeed = savedSeed;
        PracticeMatch.Parameters = null;
        FirstMatch.Clear();
        GameSettings.card_count = 1;
        ArenaPlatform.EndMatch();
        host.Dispose();
    }

    private sealed class Recorder(List<Match> into) : IArenaMatchHandler
    {
        public void OnMatchWillBegin(Match matchInfo) => into.Add(matchInfo);
        public void OnArenaWillExit() { }
    }

    [Theory]
    [InlineData(2, "3", 2)] // --cards wins over a card_count parameter
    [InlineData(null, "3", 3)]
    [InlineData(null, null, null)]
    [InlineData(7, null, 3)]
    [InlineData(0, null, 1)]
    public void TheCardsAsked_ComeFromTheCardsOption_ElseTheParameter_WithinOneToThree(int? cards, string? parameter, int? expected)
    {
        var table = new Dictionary<string, string> { ["ball_count"] = "60" };
        if (parameter != null) table["card_count"] = parameter;

        FirstMatch.Set(11, cards, table);

        Assert.Equal(expected, FirstMatch.Cards);
        Assert.Equal("60", FirstMatch.Parameters["ball_count"]);
        if (expected is { } n) Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), FirstMatch.Parameters["card_count"]);
        else Assert.False(FirstMatch.Parameters.ContainsKey("card_count"));
        Assert.True(FirstMatch.IsSet);
    }

    [Fact]
    public void WithoutThePlatformsScreens_ALaunchPlaysAPracticeMatch_TheFirstWithTheAskedSeed()
    {
        PracticeMatch.NextSeed = () => 500;
        FirstMatch.Set(42, 2, new Dictionary<string, string> { ["match_duration"] = "60" });
        GameSettings.card_count = 2;
        PracticeLauncher.Install();
        var handler = new Recorder(begun);

        ArenaPlatform.Launch(handler);
        ArenaPlatform.EndMatch();
        // the player picked three cards in the menu before the next launch
        GameSettings.card_count = 3;
        ArenaPlatform.Launch(handler);

        Assert.Equal([42UL, 500UL], begun.Select(m => m.Seed));
        Assert.Equal(["60", "60"], begun.Select(m => m.Parameters["match_duration"]));
        Assert.Equal(["2", "3"], begun.Select(m => m.Parameters["card_count"]));
        Assert.Same(begun[1], ArenaPlatform.CurrentMatch);
    }
}
