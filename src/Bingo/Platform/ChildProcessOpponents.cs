using System.Globalization;
using System.Text.Json;
using Arena;

namespace Bingo.Platform;

/// <summary>Each opponent plays the match's very round in a child process of ours, with a bot graded as the roster says.</summary>
public sealed class ChildProcessOpponents : IOpponentRunner
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public async Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel) =>
        (await PlayRunAsync(match, opponent, cancel).ConfigureAwait(false))?.Score;

    public async Task<OpponentOutcome?> PlayRunAsync(Match match, OpponentProfile opponent, CancellationToken cancel)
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
        return ReadOutcome(output);
    }

    /// <summary>The final score and score timeline of the last line a simulating child printed; null without a final score.</summary>
    public static OpponentOutcome? ReadOutcome(string? output)
    {
        using var doc = LastLine(output);
        if (doc == null || !doc.RootElement.TryGetProperty("final_score", out var final) || !final.TryGetInt32(out var score)) return null;
        return new OpponentOutcome(score, ReadTimeline(doc.RootElement));
    }

    private static JsonDocument? LastLine(string? output)
    {
        var line = output?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (string.IsNullOrEmpty(line)) return null;
        try
        {
            var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The "score_timeline" pairs of seconds and score; null when absent or any pair does not read (the final score still counts).</summary>
    private static ScoreTimeline? ReadTimeline(JsonElement round)
    {
        if (!round.TryGetProperty("score_timeline", out var list) || list.ValueKind != JsonValueKind.Array) return null;
        var points = new List<(double, int)>();
        foreach (var pair in list.EnumerateArray())
        {
            if (points.Count >= ScoreTimeline.MaxPoints) return null;
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) return null;
            if (pair[0].ValueKind != JsonValueKind.Number || !pair[0].TryGetDouble(out var seconds)) return null;
            if (pair[1].ValueKind != JsonValueKind.Number || !pair[1].TryGetInt32(out var score)) return null;
            points.Add((seconds, score));
        }
        return ScoreTimeline.From(points);
    }
}
