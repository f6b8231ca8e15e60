using System.Text.Json;
using Arena;
using Engine;
using Tavrin.Game.Utility;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Bingo.Commands;

/// <summary>Plays one whole round on the headless host with a bot and prints what happened as one line of JSON.</summary>
public static class SimulateCommand
{
    public const float FrameTime = 1f / 60f;
    private const int MaxFrames = 60 * 60 * 20;

    public sealed record Result(ulong Seed, string Bot, int Cards, int FinalScore, IReadOnlyDictionary<string, int> Scores,
        int BallsDrawn, int BingoLines, int SuperBingos, IReadOnlyDictionary<string, int> ItemsReceived,
        IReadOnlyDictionary<string, int> ItemsUsed, int Frames, long ElapsedMs);

    public static int Run(ulong seed, int? cards, IReadOnlyList<string> parameters, string bot, TextWriter stdout, TextWriter stderr)
    {
        Product.Apply();
        if (!RoundBot.TryParse(bot, out var kind))
        {
            stderr.WriteLine("simulate: unknown bot '" + bot + "' (use perfect, casual or idle)");
            return 2;
        }
        if (!DealCommand.TryParseParameters(parameters, out var table, out var error))
        {
            stderr.WriteLine("simulate: " + error);
            return 2;
        }
        if (cards is { } n)
        {
            if (n is < 1 or > 3) { stderr.WriteLine("simulate: --cards must be 1, 2 or 3"); return 2; }
            table["card_count"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var result = Play(seed, table, kind);
        if (result == null)
        {
            stderr.WriteLine("simulate: the round did not end within " + MaxFrames + " frames");
            return 1;
        }
        stdout.WriteLine(ToJson(result));
        return 0;
    }

    /// <summary>One round from match begin to the final-score report; null when it never ended.</summary>
    public static Result? Play(ulong seed, IReadOnlyDictionary<string, string> parameters, RoundBot.Kind kind, Action<Action>? stepWrapper = null)
    {
        var watch = Stopwatch.StartNew();
        var quiet = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = false;
        using var host = new HeadlessHost(FrameTime);
        try
        {
            GameBoot.Setup(withMusic: false);
            StartAsAFreshProcess();
            int? finalScore = null;
            void OnFinal(int s) => finalScore = s;
            ArenaPlatform.FinalScoreReported += OnFinal;
            try
            {
                PracticeMatch.NextSeed = () => seed;
                PracticeMatch.Parameters = parameters;
                PracticeMatch.Start();
                var bot = new RoundBot(host, kind, seed);
                var frames = 0;
                int balls = 0, lines = 0, supers = 0, cardCount = 0;
                var scores = new Dictionary<string, int>();
                Action stepOnce = () => host.Step();
                while (finalScore == null && frames < MaxFrames)
                {
                    bot.BeforeFrame();
                    if (stepWrapper != null) stepWrapper(stepOnce);
                    else host.Step();
                    frames++;
                    if (BingoGameManager.Instance is { } gm && BingoCardManager.Instance is { } cm)
                    {
                        balls = gm.BallsDrawn;
                        lines = cm.LinesScored;
                        supers = cm.SuperBingos;
                        cardCount = cm.bingoCards.Count;
                    }
                }
                if (finalScore == null) return null;
                foreach (var id in new[] { "score", "speed", "bingo", "penalty", "missed", "complete" })
                    if (GameScoreUtility.GetGameScore(id) is { } g) scores[id] = g.Score;
                return new Result(seed, kind.ToString().ToLowerInvariant(), cardCount, finalScore.Value, scores, balls, lines, supers,
                    ByName(BonusTube.Received), ByName(BonusTube.Used), frames, watch.ElapsedMilliseconds);
            }
            finally
            {
                ArenaPlatform.FinalScoreReported -= OnFinal;
                ArenaPlatform.EndMatch();
                PracticeMatch.Parameters = null;
            }
        }
        finally
        {
            Debug.ConsoleEnabled = quiet;
        }
    }

    /// <summary>
    /// The cyclic read positions of decoys, chest items and wheels carry over between rounds of one process;
    /// a simulation starts them where a freshly started game would, so the same seed gives the same round.
    /// </summary>
    private static void StartAsAFreshProcess()
    {
        var pool = BallManager.Instance;
        pool.randBonusBall = 0;
        pool.randChestItem = 0;
        pool.randFortumeItem = 0;
        BingoSlot.ResetPointer();
        BingoItem.current = null;
    }

    private static SortedDictionary<string, int> ByName(Dictionary<BingoItemType, int> counts)
    {
        var named = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (type, count) in counts)
            if (count > 0) named[type.ToString()] = count;
        return named;
    }

    private static void WriteCounts(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, int> counts)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in counts) w.WriteNumber(key, value);
        w.WriteEndObject();
    }

    public static string ToJson(Result r)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", r.Seed);
            w.WriteString("bot", r.Bot);
            w.WriteNumber("cards", r.Cards);
            w.WriteNumber("final_score", r.FinalScore);
            WriteCounts(w, "scores", r.Scores);
            w.WriteNumber("balls_drawn", r.BallsDrawn);
            w.WriteNumber("bingo_lines", r.BingoLines);
            w.WriteNumber("super_bingos", r.SuperBingos);
            WriteCounts(w, "items_received", r.ItemsReceived);
            WriteCounts(w, "items_used", r.ItemsUsed);
            w.WriteNumber("frames", r.Frames);
            w.WriteNumber("elapsed_ms", r.ElapsedMs);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
