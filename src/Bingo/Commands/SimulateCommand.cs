/*
 * Plays bot rounds headless and reports each outcome. Run checks the command line's values, packs
 * them into Settings and calls Play, which goes through PlaySession to PlayRound; ToJson turns the
 * Result into the printed line. PlaySession owns the host and boots the game once, while PlayRound
 * repeats bot input, host step and bookkeeping until the final score is reported or the step
 * budget is used up. Seed, parameters, step length and the score event all go through static
 * members of the game, so rounds are played strictly one after another and the finally blocks undo
 * what the next round must not inherit.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Arena;
using Engine;
using Tavrin.Game.Utility;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Bingo.Commands;

/// <summary>Plays one whole round on the headless host with a bot and prints what happened as one line of JSON.</summary>
public static class SimulateCommand
{
    public const int DefaultFps = 60;
    /// <summary>
    /// Seconds of play, not of real time: at 60 steps a second the limit is 1200 * 60 = 72,000
    /// steps, however fast they run.
    /// </summary>
    private const int MaxSeconds = 60 * 20;

    /// <summary>How a simulated round is played.</summary>
    public sealed record Settings(ulong Seed, IReadOnlyDictionary<string, string> Parameters, RoundBot.Kind Bot)
    {
        /// <summary>
        /// Steps per second of play. It may differ between the rounds of a session, as PlaySession
        /// sets the host's frame time anew for each.
        /// </summary>
        public int Fps { get; init; } = DefaultFps;
        /// <summary>How the "profile" bot plays.</summary>
        public BotStyle? Style { get; init; }
        /// <summary>Seeds the bot's own choices; the match seed when not set.</summary>
        public ulong? BotSeed { get; init; }
        /// <summary>The screen the round is laid out on, in pixels, and its safe-area insets.</summary>
        public int ScreenWidth { get; init; } = 1080;
        /// <summary>
        /// Width, height and insets are taken from the first round of a session, since the host is
        /// built once for all of its rounds.
        /// </summary>
        public int ScreenHeight { get; init; } = 1920;
        public SafeInsets SafeArea { get; init; }
        /// <summary>Wraps each step (benchmarks measure it); null steps plainly.</summary>
        public Action<Action>? StepWrapper { get; init; }
        /// <summary>A player new to the game: the round opens the how-to-play screens first (the bot skips them).</summary>
        public bool NewPlayer { get; init; }
        /// <summary>Steps after which a round that has not reported its final score is given up; null allows 20 minutes of play.</summary>
        public int? MaxFrames { get; init; }
        /// <summary>Told of the round's begin, each step and its end; null watches nothing.</summary>
        public IRoundWatch? Watch { get; init; }
        /// <summary>Steps played on after the final score, with no input, so that whatever the round still does is seen.</summary>
        public int StepsAfterFinal { get; init; }
    }

    /// <summary>Looks at one round as it is played: checks run this way, one watch per round.</summary>
    public interface IRoundWatch
    {
        /// <summary>Before the match begins.</summary>
        void Begin();
        /// <summary>After every step, also those after the final score.</summary>
        void AfterStep(int frame);
        /// <summary>After the last step; null when the round did not end.</summary>
        void End(Result? result);
    }

    /// <summary>
    /// The outcome of a round that reported its final score; a round that did not has no Result but
    /// null. Scores holds just the ids the game had a score for, and the item maps hold just the
    /// items counted at least once, so a missing key means none.
    /// </summary>
    public sealed record Result(ulong Seed, string Bot, int Cards, int FinalScore, IReadOnlyDictionary<string, int> Scores,
        int BallsDrawn, int BingoLines, int SuperBingos, IReadOnlyDictionary<string, int> ItemsReceived,
        IReadOnlyDictionary<string, int> ItemsUsed, int Frames, long ElapsedMs)
    {
        public int Fps { get; init; } = DefaultFps;
        /// <summary>Items picked in an open treasure chest: never in a tube, so neither received nor used.</summary>
        public IReadOnlyDictionary<string, int> ItemsPickedInChest { get; init; } = new Dictionary<string, int>();
        /// <summary>Seconds of play the round's clock ran for (its length plus any time bonus).</summary>
        public double PlaySeconds { get; init; }
        /// <summary>
        /// This list and the two below are copied at the final score, so steps played on after it
        /// do not change them.
        /// </summary>
        public IReadOnlyList<int> DecoysRead { get; init; } = [];
        public IReadOnlyList<int> ChestItemsRead { get; init; } = [];
        public IReadOnlyList<int> WheelEntriesRead { get; init; } = [];
        /// <summary>The round's input log.</summary>
        public InputLog? Log { get; init; }
        /// <summary>The score after each change, at the seconds of round clock it changed (what the live standings compare).</summary>
        public IReadOnlyList<(double Seconds, int Score)> ScoreTimeline { get; init; } = [];
    }

    /// <summary>
    /// Returns 2 for a refused argument or a --record file that cannot be written, 1 when the round
    /// did not end, and 0 otherwise. The arguments are checked before the round starts, so a bad
    /// one costs no play time.
    /// </summary>
    public static int Run(ulong seed, int? cards, IReadOnlyList<string> parameters, string bot, TextWriter stdout, TextWriter stderr,
        int fps = DefaultFps, string? record = null, string? style = null, ulong? botSeed = null, string? size = null, string? safeArea = null, string? keepLog = null)
    {
        Product.Apply();
        if (!RoundBot.TryParse(bot, out var kind))
        {
            stderr.WriteLine("simulate: unknown bot '" + bot + "' (use " + RoundBot.Names + ")");
            return 2;
        }
        BotStyle? botStyle = null;
        // Without --style the parse is skipped and the style stays null, which is handed on to the
        // bot as it is.
        if (style != null && !BotStyle.TryParse(style, out botStyle))
        {
            stderr.WriteLine("simulate: --style takes five numbers: reaction-min,reaction-max,miss-rate,item-delay,claim-delay");
            return 2;
        }
        // TryRead is given the error writer and the verb's name to report with, so a failure here
        // only needs the exit code.
        if (!ParameterOptions.TryRead(parameters, stderr, "simulate", out var table)) return 2;
        if (cards is { } n)
        {
            if (n is < 1 or > 3) { stderr.WriteLine("simulate: --cards must be 1, 2 or 3"); return 2; }
            // Written after the --param values and therefore stronger: `--param card_count=1
            // --cards 3` plays three cards.
            table["card_count"] = n.ToString(CultureInfo.InvariantCulture);
        }
        // Keeps the length of a step between 0.001 and 0.1 seconds, and the divisor away from
        // zero.
        if (fps is < 10 or > 1000) { stderr.WriteLine("simulate: --fps must be 10 to 1000"); return 2; }
        int width = 1080, height = 1920;
        // The size is parsed only if one was given; otherwise the 1080 by 1920 set above stands.
        if (size != null && !WindowShape.TryParseSize(size, out width, out height, out var sizeError)) { stderr.WriteLine("simulate: " + sizeError); return 2; }
        var insets = SafeInsets.None;
        if (safeArea != null && !WindowShape.TryParseSafeArea(safeArea, out insets, out var safeError)) { stderr.WriteLine("simulate: " + safeError); return 2; }
        // Comes after both parses because it needs the final width and height: insets that fit the
        // default screen may be too much for a smaller --size.
        if (!WindowShape.LeavesRoom(insets, width, height)) { stderr.WriteLine("simulate: --safe-area leaves less than half of the screen"); return 2; }
        var result = Play(new Settings(seed, table, kind) { Fps = fps, Style = botStyle, BotSeed = botSeed, ScreenWidth = width, ScreenHeight = height, SafeArea = insets });
        // Run leaves MaxFrames unset, so null here means that the full MaxSeconds were played, as
        // the message says.
        if (result == null)
        {
            stderr.WriteLine("simulate: the round did not end within " + MaxSeconds + " seconds of play");
            return 1;
        }
        if (record != null)
        {
            // A recording asked for with --record is part of the result: if it cannot be written,
            // the command ends with 2 and prints no JSON. The log under --keep-log further down
            // gives only a warning.
            try { result.Log!.Save(record); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("simulate: cannot write the input log " + record + ": " + e.Message);
                return 2;
            }
        }
        if (keepLog != null)
        {
            // a log kept for watching is a courtesy: the round's outcome stands without it
            try { result.Log!.Save(keepLog); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("simulate: the input log is not kept: cannot write " + keepLog + ": " + e.Message);
            }
        }
        stdout.WriteLine(ToJson(result));
        return 0;
    }

    /// <summary>
    /// Shorthand for callers that need no other settings: 60 steps a second, a 1080 by 1920 screen
    /// and a bot seeded with the match seed.
    /// </summary>
    public static Result? Play(ulong seed, IReadOnlyDictionary<string, string> parameters, RoundBot.Kind kind, Action<Action>? stepWrapper = null) =>
        Play(new Settings(seed, parameters, kind) { StepWrapper = stepWrapper });

    /// <summary>One round from match begin to the final-score report; null when it never ended.</summary>
    public static Result? Play(Settings settings) => PlaySession([settings])[0];

    /// <summary>
    /// Rounds one after another in one world, as a player who presses play again would: nothing of a
    /// round may carry over into the next.
    /// </summary>
    public static IReadOnlyList<Result?> PlaySession(IReadOnlyList<Settings> rounds)
    {
        ArgumentNullException.ThrowIfNull(rounds);
        // Has to come before the host is built, which reads the first round's settings.
        if (rounds.Count == 0) return [];
        // Holds the former value of the console flag, whichever it was, for the finally block to
        // put back.
        var quiet = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = Debug.Verbose;
        var frameTime = 1f / rounds[0].Fps;
        var stepBefore = RoundRecorder.StepSeconds;
        using var host = new HeadlessHost(frameTime, width: rounds[0].ScreenWidth, height: rounds[0].ScreenHeight);
        host.SetSafeArea(rounds[0].SafeArea);
        try
        {
            // Done once per session; the rounds that follow share this boot and differ only by
            // what PlayRound sets.
            GameBoot.Setup(withMusic: false);
            RoundRecorder.StepSeconds = frameTime;
            var results = new List<Result?>();
            foreach (var round in rounds)
            {
                // The host and the recorder must agree on the step length, or the input log would
                // be kept with another step than the one played. At 50 steps a second both get
                // 0.02.
                host.FrameTime = 1f / round.Fps;
                RoundRecorder.StepSeconds = host.FrameTime;
                results.Add(PlayRound(host, round));
            }
            return results;
        }
        finally
        {
            // The step length and the console flag are static and outlive the host, so they are
            // put back even when a round throws.
            RoundRecorder.StepSeconds = stepBefore;
            Debug.ConsoleEnabled = quiet;
        }
    }

    /// <summary>
    /// Listens for the final score, starts the match and steps it until the score is in or the
    /// budget is spent. Returns null in the second case; exceptions from the game, the bot or the
    /// watch pass through after the clean-up.
    /// </summary>
    private static Result? PlayRound(HeadlessHost host, Settings settings)
    {
        var watch = Stopwatch.StartNew();
        int? finalScore = null;
        // Keeps the first report: a later one, for instance during the steps after the final
        // score, does not change the result.
        void OnFinal(int s) => finalScore ??= s;
        ArenaPlatform.FinalScoreReported += OnFinal;
        try
        {
            // a simulated player has seen the how-to-play screens, unless it plays a new one
            if (settings.NewPlayer) PlayerPrefs.DeleteKey(GameSettings.HowToPlayKey);
            else GameSettings.HowToPlayWatched();
            settings.Watch?.Begin();
            host.ResetInput();
            // Seed and parameters must be in place before Start, or the match would begin with
            // those of an earlier round.
            PracticeMatch.NextSeed = () => settings.Seed;
            PracticeMatch.Parameters = settings.Parameters;
            PracticeMatch.Start();
            // With no seed of its own the bot uses the match seed, so a single number settles both
            // the match and the bot's choices.
            var bot = new RoundBot(host, settings.Bot, settings.BotSeed ?? settings.Seed, settings.Style);
            var frames = 0;
            var maxFrames = settings.MaxFrames ?? MaxSeconds * settings.Fps;
            var playSeconds = 0.0;
            int balls = 0, lines = 0, supers = 0, cardCount = 0;
            var scores = new Dictionary<string, int>();
            var timeline = new List<(double Seconds, int Score)>();
            var lastScore = 0;
            // Made once per round, so that a wrapper measuring the steps does not also see a new
            // delegate for each of them.
            Action stepOnce = () => host.Step();
            while (finalScore == null && frames < maxFrames)
            {
                // The bot acts before the step, so its input is there when the step runs.
                bot.BeforeFrame();
                // Looked at before the step and, for the game state, again after it. A step counts
                // as play time only if the state was Play on both sides, so the steps that enter
                // or leave play are left out, as are those that begin with the bonus view open.
                // The null check comes first because there may be no manager yet.
                var playing = BingoGameManager.Instance != null && GameTimeUtility.Running &&
                              BingoGameManager.GameState == GameState.Play && !BonusAnchorView.IsActive;
                if (settings.StepWrapper != null) settings.StepWrapper(stepOnce);
                else host.Step();
                frames++;
                settings.Watch?.AfterStep(frames);
                if (playing && BingoGameManager.GameState == GameState.Play) playSeconds += Time.deltaTime;
                // Compares once per step, so several changes within one step make one entry with
                // the last score. Falling scores are entered as well.
                if (GameScoreUtility.Score != lastScore)
                {
                    lastScore = GameScoreUtility.Score;
                    timeline.Add((Math.Round(GameTimeUtility.Elapsed, 3), lastScore));
                }
                // Copied after each step rather than read at the end: if a manager is gone by the
                // time the score is reported, the last numbers seen still stand.
                if (BingoGameManager.Instance is { } gm && BingoCardManager.Instance is { } cm)
                {
                    balls = gm.BallsDrawn;
                    lines = cm.LinesScored;
                    supers = cm.SuperBingos;
                    cardCount = cm.bingoCards.Count;
                }
            }
            // The budget ran out. The watch is told with null, and no steps after the final score
            // are played.
            if (finalScore == null)
            {
                settings.Watch?.End(null);
                return null;
            }
            // the reported score is the run's last word, whatever the registry showed
            if (finalScore.Value != lastScore) timeline.Add((Math.Round(GameTimeUtility.Elapsed, 3), finalScore.Value));
            // An id the game has no score for is left out instead of being written as zero.
            foreach (var id in new[] { ScoreIds.Score, ScoreIds.Speed, ScoreIds.Bingo, ScoreIds.Penalty, ScoreIds.Missed, ScoreIds.Complete })
                if (GameScoreUtility.GetGameScore(id) is { } g) scores[id] = g.Score;
            var pool = BallManager.Instance;
            // Frame count and elapsed time are fixed here, so the extra steps below are not part
            // of them.
            var result = new Result(settings.Seed, settings.Bot.ToString().ToLowerInvariant(), cardCount, finalScore.Value, scores, balls, lines, supers,
                ByName(BonusTube.Received), ByName(BonusTube.Used), frames, watch.ElapsedMilliseconds)
            {
                Fps = settings.Fps,
                ItemsPickedInChest = ByName(BonusTube.PickedInChest),
                PlaySeconds = playSeconds,
                DecoysRead = pool.DecoysRead.ToArray(),
                ChestItemsRead = pool.ChestItemsRead.ToArray(),
                WheelEntriesRead = pool.WheelEntriesRead.ToArray(),
                Log = RoundRecorder.Current,
                ScoreTimeline = timeline,
            };
            // Numbering goes on from the last step: a round that ended at step 4000 reports its
            // first extra one as 4001. The bot is not asked any more, which is why these steps get
            // no input.
            for (var after = 1; after <= settings.StepsAfterFinal; after++)
            {
                host.Step();
                settings.Watch?.AfterStep(frames + after);
            }
            settings.Watch?.End(result);
            return result;
        }
        finally
        {
            // Unsubscribing comes before EndMatch, so nothing raised while the match is torn down
            // reaches this round. Without it the handlers of earlier rounds would pile up on the
            // static event.
            ArenaPlatform.FinalScoreReported -= OnFinal;
            ArenaPlatform.EndMatch();
            PracticeMatch.Parameters = null;
        }
    }

    /// <summary>
    /// Turns counts by item type into counts by name and drops the zeros. Ordinal sorting makes the
    /// key order in the JSON independent of the order in which items turned up.
    /// </summary>
    private static SortedDictionary<string, int> ByName(Dictionary<BingoItemType, int> counts)
    {
        var named = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (type, count) in counts)
            if (count > 0) named[type.ToString()] = count;
        return named;
    }

    /// <summary>
    /// Writes the entries in the order the dictionary gives them; any sorting has to be done
    /// before. An empty one becomes an empty object, so the key is still there.
    /// </summary>
    private static void WriteCounts(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, int> counts)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in counts) w.WriteNumber(key, value);
        w.WriteEndObject();
    }

    private static void WriteInts(Utf8JsonWriter w, string name, IReadOnlyList<int> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the outcome without indentation, which keeps it on one line. The input log is not
    /// part of it, and elapsed_ms is real time, so it can differ between two runs of the same seed.
    /// </summary>
    public static string ToJson(Result r)
    {
        using var stream = new MemoryStream();
        // The writer holds back output until it is flushed. Its block must close before the stream
        // is read, or the end of the JSON would be missing.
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
            WriteCounts(w, "items_picked_in_chest", r.ItemsPickedInChest);
            w.WriteStartObject("reads");
            WriteInts(w, "decoys", r.DecoysRead);
            WriteInts(w, "chest_items", r.ChestItemsRead);
            WriteInts(w, "wheel_entries", r.WheelEntriesRead);
            w.WriteEndObject();
            w.WriteNumber("fps", r.Fps);
            w.WriteNumber("frames", r.Frames);
            // The value is a sum of many float steps; rounding to six places hides the small error
            // that builds up.
            w.WriteNumber("play_seconds", Math.Round(r.PlaySeconds, 6));
            w.WriteStartArray("score_timeline");
            // Each change is a pair, seconds first: 400 points at 12.35 seconds is written as
            // [12.35,400].
            foreach (var (seconds, score) in r.ScoreTimeline)
            {
                w.WriteStartArray();
                w.WriteNumberValue(seconds);
                w.WriteNumberValue(score);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteNumber("elapsed_ms", r.ElapsedMs);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var seed = new Option<ulong>("--seed") { Description = "The match's shared random seed.", Required = true };
        var cards = new Option<int?>("--cards") { Description = "Cards to play: 1, 2 or 3." };
        var parameters = new Option<string[]>("--param") { Description = "A match parameter as key=value; repeat for more.", DefaultValueFactory = _ => [] };
        var bot = new Option<string>("--bot") { Description = "perfect, casual, idle, monkey or profile (with --style).", DefaultValueFactory = _ => "perfect" };
        var fps = new Option<int>("--fps") { Description = "Steps a second: the round is the same at any rate.", DefaultValueFactory = _ => DefaultFps };
        var record = new Option<string?>("--record") { Description = "Write the round's input log to this file (replay reads it)." };
        var style = new Option<string?>("--style") { Description = "How the profile bot plays: reaction-min,reaction-max,miss-rate,item-delay,claim-delay." };
        var botSeed = new Option<ulong?>("--bot-seed") { Description = "Seeds the bot's own choices (the match seed by default)." };
        var size = new Option<string?>("--size") { Description = "The screen to lay the round out on, e.g. 1280x720 (default 1080x1920)." };
        var safeArea = new Option<string?>("--safe-area") { Description = "Safe-area insets LEFT,TOP,RIGHT,BOTTOM in pixels, e.g. 0,90,0,40." };
        var keepLog = new Option<string?>("--keep-log") { Hidden = true, Description = "Write the round's input log here if it can be written; the outcome stands either way." };
        var simulate = new Command("simulate", "Play one whole round headless with a bot and print the outcome as one line of JSON.") { seed, cards, parameters, bot, fps, record, style, botSeed, size, safeArea, keepLog };
        // Options that were not given arrive as null or as their default, which is how Run tells
        // an absent --size or --cards from a given one.
        simulate.SetAction(result => Run(result.GetValue(seed), result.GetValue(cards), result.GetValue(parameters) ?? [], result.GetValue(bot)!, Console.Out, Console.Error,
            result.GetValue(fps), result.GetValue(record), result.GetValue(style), result.GetValue(botSeed), result.GetValue(size), result.GetValue(safeArea), result.GetValue(keepLog)));
        return simulate;
    }
}
