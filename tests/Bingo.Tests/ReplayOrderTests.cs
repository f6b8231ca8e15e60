using Bingo.Commands;
using Engine;

namespace Bingo.Tests;

/// <summary>
/// A warm worker replays one log after another in one process: whatever a replay keeps for the next (made
/// pictures, sounds, themes, scenes) must not change what the next one gives.
/// </summary>
public sealed class ReplayOrderTests
{
    private static InputLog Record(ulong seed, RoundBot.Kind bot, int cards, bool newPlayer = false, int width = 1080, int height = 1920, SafeInsets insets = default)
    {
        var parameters = new Dictionary<string, string> { ["card_count"] = cards.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var result = SimulateCommand.Play(new SimulateCommand.Settings(seed, parameters, bot)
        {
            NewPlayer = newPlayer,
            ScreenWidth = width,
            ScreenHeight = height,
            SafeArea = insets,
        });
        Assert.NotNull(result);
        return result.Log!;
    }

    public static TheoryData<string> Pairs => ["monkey new player on a landscape notch, then perfect", "perfect three cards, then casual one card", "casual new player, then monkey two cards"];

    private static (InputLog first, InputLog second) Logs(string pair) => pair switch
    {
        "monkey new player on a landscape notch, then perfect" =>
            (Record(41, RoundBot.Kind.Monkey, 3, newPlayer: true, width: 1280, height: 720, insets: new SafeInsets(60, 0, 60, 30)), Record(42, RoundBot.Kind.Perfect, 1)),
        "perfect three cards, then casual one card" => (Record(43, RoundBot.Kind.Perfect, 3), Record(44, RoundBot.Kind.Casual, 1)),
        _ => (Record(45, RoundBot.Kind.Casual, 2, newPlayer: true), Record(46, RoundBot.Kind.Monkey, 2)),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ALogReplaysAlikeAfterAnotherLog(string pair)
    {
        var (first, second) = Logs(pair);
        var alone = RoundReplay.Play(second);

        var firstOutcome = RoundReplay.Play(first);
        var after = RoundReplay.Play(second);
        var again = RoundReplay.Play(first);

        Assert.Equal(first.Claimed, firstOutcome.FinalScore);
        Assert.Equal(second.Claimed, alone.FinalScore);
        // steps and every daub's timing too, not only the score
        Assert.Equal(alone, after);
        Assert.Equal(firstOutcome, again);
    }
}
