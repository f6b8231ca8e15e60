using System.Globalization;
using System.Text.Json;
using Arena;

namespace Bingo.Platform;

/// <summary>Each opponent plays the match's very round in a child process of ours, with a bot graded as the roster says.</summary>
public sealed class ChildProcessOpponents : IOpponentRunner
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public async Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel)
    {
        var style = new BotStyle(opponent.ReactionMinSeconds, opponent.ReactionMaxSeconds, opponent.MissRate, opponent.ItemDelaySeconds, opponent.ClaimDelaySeconds);
        var args = new List<string> { "simulate", "--seed", match.Seed.ToString(CultureInfo.InvariantCulture), "--bot", "profile",
            "--style", style.ToString(), "--bot-seed", opponent.BotSeed.ToString(CultureInfo.InvariantCulture) };
        foreach (var (key, value) in match.Parameters) { args.Add("--param"); args.Add(key + "=" + value); }
        // the round's log stays beside the store, so the finished match's field can be watched
        var folder = ArenaSession.DataFolder();
        OpponentLogs.Prepare(folder);
        args.Add("--keep-log");
        args.Add(OpponentLogs.PathFor(folder, match, opponent));
        var output = await SelfLauncher.RunAsync(args, Limit, cancel).ConfigureAwait(false);
        return ReadInt(output, "final_score");
    }

    /// <summary>A number field of the last line of JSON a child printed.</summary>
    public static int? ReadInt(string? output, string field)
    {
        var line = output?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (string.IsNullOrEmpty(line)) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.TryGetProperty(field, out var v) && v.TryGetInt32(out var n) ? n : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
