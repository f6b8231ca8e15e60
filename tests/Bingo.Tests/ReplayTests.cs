/*
 * Tests that an input log replays to the score it claims, and that altered, mismatched or
 * unreadable logs are turned down. Most tests write a log into the temp folder with Record or
 * SimulateCommand, often edit its text, and pass the path to Replay, which runs the replay command
 * in this process and returns its exit code, JSON and error text. Three exit codes run through the
 * checks: 0 for a verified log, 1 for one that was read but not verified, and 2 with no JSON when
 * the log or the issued match cannot be used. The last tests record in the real window instead and
 * need a display.
 */
using System.Text.Json;
using Bingo.Commands;

namespace Bingo.Tests;

/// <summary>A round's input log replays to the score it claims; a changed, cut or foreign log does not pass.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases that reuse a file name
    /// do not meet in one folder.
    /// </summary>
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Plays a simulated round and returns the path of its log. The file is named by the seed
    /// alone, so a second recording with the same seed in one test would replace the first.
    /// </summary>
    private string Record(ulong seed, string bot, int cards)
    {
        var path = Path.Combine(temp.Path, seed + ".bingolog");
        var stdout = new StringWriter();
        Assert.Equal(0, SimulateCommand.Run(seed, cards, [], bot, stdout, new StringWriter(), record: path));
        return path;
    }

    /// <summary>
    /// The JSON is null when the command printed nothing to its output, which is how tests tell a
    /// refusal from a report. With no seed, cards or parameters given, no issued match is named and
    /// the log is replayed under its own header.
    /// </summary>
    private static (int code, JsonElement? json, string errors) Replay(string path, ulong? seed = null, int? cards = null, string[]? parameters = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ReplayCommand.Run(path, seed, cards, parameters ?? [], stdout, stderr);
        var text = stdout.ToString().Trim();
        return (code, text.Length > 0 ? JsonDocument.Parse(text).RootElement : null, stderr.ToString());
    }

    [Theory]
    [InlineData(12UL, "casual", 2)]
    [InlineData(13UL, "perfect", 3)]
    public void ARecordedRoundReplaysToItsClaimedScore(ulong seed, string bot, int cards)
    {
        var log = Record(seed, bot, cards);

        var (code, json, _) = Replay(log);

        Assert.Equal(0, code);
        Assert.True(json!.Value.GetProperty("verified").GetBoolean());
        Assert.Equal(json.Value.GetProperty("claimed").GetInt32(), json.Value.GetProperty("replayed").GetInt32());
        Assert.Equal(seed, json.Value.GetProperty("seed").GetUInt64());
        // the perfect bot daubs every ball within a fraction of a second, faster than a person finds it on a card
        var reaction = json.Value.GetProperty("reaction");
        // Checked first, so that the answer about superhuman speed below rests on a round with at
        // least MinDaubs daubs.
        Assert.True(reaction.GetProperty("daubs").GetInt32() >= ReactionTimes.MinDaubs);
        Assert.Equal(bot == "perfect", reaction.GetProperty("superhuman").GetBoolean());
        // Guards against a round that ended early and would verify with hardly anything played.
        Assert.True(json.Value.GetProperty("played_seconds").GetDouble() > 60);
    }

    /// <summary>A log replays under the match the platform issued: a header naming another match is rejected with the reason.</summary>
    [Theory]
    [InlineData(31UL, 3, true, "")]
    [InlineData(32UL, 3, true, "seed 31, not 32")]
    [InlineData(31UL, 3, false, "parameter score_ball")]
    [InlineData(31UL, 1, true, "parameter card_count")]
    public void ALogReplaysUnderTheIssuedMatch_AndAHeaderOfAnotherIsRejected(ulong issuedSeed, int issuedCards, bool fatReward, string reason)
    {
        // the log's own round: 3 cards with a fat reward, as a cheat would record it and claim in a plain one-card match
        string[] fat = ["score_ball=1000", "score_bingo=5000"];
        // The log is the same in each case: seed 31, three cards, raised rewards. Only the issued
        // match varies. With seed 31, three cards and no parameters, for instance, just the
        // rewards differ, and the reason has to name score_ball.
        var path = Path.Combine(temp.Path, "cheat.bingolog");
        Assert.Equal(0, SimulateCommand.Run(31, 3, fat, "perfect", new StringWriter(), new StringWriter(), record: path));

        var (code, json, errors) = Replay(path, issuedSeed, issuedCards, fatReward ? fat : []);

        // An empty reason stands for the case that should verify, so it expects exit code 0, and
        // the others 1.
        Assert.True(code == (reason.Length == 0 ? 0 : 1), errors + json);
        Assert.Equal(reason.Length == 0, json!.Value.GetProperty("verified").GetBoolean());
        if (reason.Length == 0) return;
        Assert.Contains("another match", json.Value.GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Contains(reason, json.Value.GetProperty("reason").GetString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, 2, "give its --seed too")]
    [InlineData(31UL, 4, "--cards must be 1, 2 or 3")]
    public void AnIssuedMatchThatCannotBeReadGivesOneLineAndExitTwo(ulong? seed, int cards, string message)
    {
        // The log itself is good, so the refusal can only come from the options. In the second
        // case the seed is wrong as well, 31 for a log of 34, yet the bad card count is what gets
        // reported.
        var (code, json, errors) = Replay(Record(34, "idle", 1), seed, cards);

        Assert.Equal(2, code);
        Assert.Null(json);
        // Assert.Single returns the one line it found, so this checks both that there is no second
        // line and what the first says.
        Assert.Contains(message, Assert.Single(errors.TrimEnd('\n').Split('\n')), StringComparison.Ordinal);
    }

    [Fact]
    public void TheHeadersCardCountIsApplied_WhenTheParametersSayNone()
    {
        var path = Record(33, "perfect", 3);
        var text = File.ReadAllText(path).Replace("\"params\":{\"card_count\":\"3\"}", "\"params\":{}", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing; without this check the test
        // could pass on a log that still has its card_count parameter.
        Assert.Contains("\"params\":{}", text, StringComparison.Ordinal);
        File.WriteAllText(path, text);

        var (code, json, errors) = Replay(path);

        Assert.True(code == 0, errors + json);
        // checked against a one-card match whose parameters say no more than this log's, the header is another match's
        var report = ReplayVerification.Verify(InputLog.Load(path), new IssuedMatch(33, new Dictionary<string, string>(), 1));
        // Seed and parameters agree here, both sets being empty, so the card count of the header
        // is the only thing left to tell the matches apart.
        Assert.False(report.Verified);
        Assert.Contains("3 cards, not 1", report.Reason, StringComparison.Ordinal);
    }

    /// <summary>A tiny log that claims billions of steps (or one that overflowed) is rejected at once, not replayed for most of an hour.</summary>
    [Theory]
    [InlineData(2_147_481_847)]
    [InlineData(int.MaxValue)]
    public void ALogClaimingMoreStepsThanTheRoundCanTake_IsNotVerifiable(int steps)
    {
        // Built by hand with a single event at step 400, far from the end it claims. The first
        // step count lies 1800 below int.MaxValue, so adding a little more to it would overflow;
        // the second is the maximum itself.
        var log = new InputLog { Seed = 5, Steps = steps, Claimed = 0 };
        log.Events.Add(new InputEvent(400) { Pointer = new Engine.Vector2(10, 10), Held = true, Pressed = true });
        var path = Path.Combine(temp.Path, "long.bingolog");
        log.Save(path);
        // Shows that the file's size gives no hint of the claim: the step count is one number in
        // it, however large.
        Assert.True(new FileInfo(path).Length < 400);

        var (code, json, errors) = Replay(path);

        Assert.True(code == 1, errors + json);
        // Zero steps means the replay never started. The exit code is 1 and not 2 because the log
        // can be read and a report is given.
        Assert.Equal(0, json!.Value.GetProperty("steps").GetInt32());
        Assert.StartsWith("not verifiable", json.Value.GetProperty("reason").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ARoundLengthCoversTheLongestRoundsPlayed()
    {
        var match = new Arena.Match(1, new Dictionary<string, string> { ["card_count"] = "3" });
        // a bot's round with every bonus view runs some 300 s; a claim of an hour is no round of this match
        Assert.InRange(RoundLength.MaxSeconds(match, helpSeen: true), 600, 3600);
        // A player who has not seen the help gets a higher limit, since the tutorial that opens
        // for a new player takes up steps of the log too.
        Assert.True(RoundLength.MaxSeconds(match, helpSeen: false) > RoundLength.MaxSeconds(match, helpSeen: true));
    }

    /// <summary>Devices and pipes are no logs: /dev/zero once read 4 GB, and a FIFO waited for a writer for ever.</summary>
    [SkippableTheory]
    [InlineData("device")]
    [InlineData("fifo")]
    public void ADeviceOrAPipeIsRefusedWithExitTwo(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and FIFOs as Linux has them");
        var path = "/dev/zero";
        if (kind == "fifo")
        {
            path = Path.Combine(temp.Path, "pipe.bingolog");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
            // This skip and the one above work only under SkippableTheory; a plain Theory would
            // report them as failures.
            Skip.If(mkfifo.ExitCode != 0, "mkfifo is not available");
        }

        var (code, json, errors) = Replay(path);

        Assert.Equal(2, code);
        Assert.Null(json);
        Assert.Contains("not a regular file", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(16UL, RoundBot.Kind.Casual)]
    [InlineData(17UL, RoundBot.Kind.Perfect)]
    public void ARoundThatOpenedTheTutorial_ReplaysToItsClaimedScore(ulong seed, RoundBot.Kind bot)
    {
        // NewPlayer makes the tutorial open and leaves HelpSeen false in the log, which the replay
        // needs in order to open it again at the same point.
        var result = SimulateCommand.Play(new SimulateCommand.Settings(seed, new Dictionary<string, string> { ["match_duration"] = "60" }, bot) { NewPlayer = true });
        Assert.NotNull(result);
        var log = result.Log!;
        Assert.False(log.HelpSeen);
        // the bot's tap that closed the tutorial is in the log, seconds before the first ball could be daubed
        Assert.InRange(log.Events.First(e => e.Pressed).Step, 60, 200);
        var path = Path.Combine(temp.Path, "new-player.bingolog");
        log.Save(path);

        var (code, json, errors) = Replay(path);

        Assert.True(code == 0, errors + json);
        // Compared with the score the simulation returned in memory, so it does not depend on the
        // claim written in the file.
        Assert.Equal(result.FinalScore, json!.Value.GetProperty("replayed").GetInt32());
    }

    [Fact]
    public void ARoundOnALandscapeScreenWithASafeAreaReplaysToItsScore_AndNotOnAnotherSafeArea()
    {
        var path = Path.Combine(temp.Path, "wide.bingolog");
        Assert.Equal(0, SimulateCommand.Run(21, 2, [], "perfect", new StringWriter(), new StringWriter(), record: path, size: "1280x720", safeArea: "90,0,60,30"));
        // The first line of a log is its header. Screen and safe area are compared as raw text,
        // which also fixes the order of the numbers and that no spaces stand between them.
        var header = JsonDocument.Parse(File.ReadLines(path).First()).RootElement;
        Assert.Equal("[1280,720]", header.GetProperty("screen").GetRawText());
        Assert.Equal("[90,0,60,30]", header.GetProperty("safe_area").GetRawText());

        var (code, json, _) = Replay(path);
        Assert.Equal(0, code);
        Assert.True(json!.Value.GetProperty("verified").GetBoolean());

        // the same taps on a screen laid out around another notch land elsewhere
        var moved = Path.Combine(temp.Path, "moved.bingolog");
        // Only the header changes; the events and the claim stay as recorded. Had the replacement
        // found nothing, the copy would verify and the exit code check below would fail.
        File.WriteAllText(moved, File.ReadAllText(path).Replace("\"safe_area\":[90,0,60,30]", "\"safe_area\":[300,0,0,0]", StringComparison.Ordinal));
        var (movedCode, movedJson, _) = Replay(moved);
        Assert.Equal(1, movedCode);
        Assert.False(movedJson!.Value.GetProperty("verified").GetBoolean());
    }

    [Fact]
    public void ALogOfTheFirstVersionReadsWithTheWholeWindowSafe()
    {
        var path = Record(15, "casual", 1);
        var lines = File.ReadAllLines(path);
        // Turns a fresh log into one of version 1 by changing the number and taking out the
        // safe_area field. The field can be matched as four zeros because Record passes no safe
        // area.
        lines[0] = lines[0].Replace("\"version\":" + InputLog.Version, "\"version\":1", StringComparison.Ordinal)
            .Replace(",\"safe_area\":[0,0,0,0]", "", StringComparison.Ordinal);
        File.WriteAllLines(path, lines);

        var log = InputLog.Load(path);
        Assert.Equal(Engine.SafeInsets.None, log.SafeArea);
        // Still verifies, because the round was recorded with zero insets and the missing field is
        // read as SafeInsets.None, so the layout is the same.
        Assert.True(Replay(path).json!.Value.GetProperty("verified").GetBoolean());
    }

    [Fact]
    public void SafeAreaChangesAreEventsOfTheLog()
    {
        var log = new InputLog { Seed = 1, SafeArea = new Engine.SafeInsets(0, 80, 0, 20), Steps = 9, Claimed = 0 };
        // The event carries other insets than the header, so a reader that mixed the two up would
        // be noticed.
        log.Events.Add(new InputEvent(5) { SafeArea = new Engine.SafeInsets(44, 0, 44, 21) });

        var read = InputLog.Parse(log.Write());

        Assert.Equal(new Engine.SafeInsets(0, 80, 0, 20), read.SafeArea);
        Assert.Equal(new Engine.SafeInsets(44, 0, 44, 21), read.Events.Single().SafeArea);
        // Takes the text that was just read without error and makes one inset negative, so the
        // exception can only come from that value.
        var broken = log.Write().Replace("[44,0,44,21]", "[44,0,-1,21]", StringComparison.Ordinal);
        Assert.Contains("insets", Assert.Throws<InputLogException>(() => InputLog.Parse(broken)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AChangedClaimIsNotVerified()
    {
        var path = Record(14, "casual", 1);
        var lines = File.ReadAllLines(path);
        // The last line of a log holds the claim. Reading it into a dictionary and writing it back
        // keeps its other fields, so the claim is the only value that changes.
        var end = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(lines[^1])!;
        var claimed = end["claimed"].GetInt32();
        end["claimed"] = JsonSerializer.SerializeToElement(claimed + 100);
        lines[^1] = JsonSerializer.Serialize(end);
        File.WriteAllLines(path, lines);

        var (code, json, _) = Replay(path);

        Assert.Equal(1, code);
        Assert.False(json!.Value.GetProperty("verified").GetBoolean());
        Assert.Equal(claimed + 100, json.Value.GetProperty("claimed").GetInt32());
        // The replay arrives at the score first claimed, which shows that it works the score out
        // from the events and does not take it from the file.
        Assert.Equal(claimed, json.Value.GetProperty("replayed").GetInt32());
    }

    [Theory]
    [InlineData("cut in the middle", "cut off")]
    [InlineData("without its end", "cut off")]
    [InlineData("another JSON file", "not an input log")]
    [InlineData("random bytes", "not an input log")]
    [InlineData("empty", "not an input log")]
    [InlineData("a later version", "not supported")]
    [InlineData("an event out of order", "out of order")]
    [InlineData("missing", "no such file")]
    [InlineData("a folder", "is a folder")]
    [InlineData("half a surrogate pair", "line 1: not valid text")]
    [InlineData("half a surrogate pair in a key", "line 2: not valid text")]
    public void AnUnreadableLogGivesOneLineAndExitTwo(string kind, string message)
    {
        var good = File.ReadAllText(Record(15, "perfect", 1));
        var path = Path.Combine(temp.Path, "bad.bingolog");
        var lines = good.TrimEnd('\n').Split('\n');
        // Each case spoils a good log in one way. "missing" has no branch here on purpose of the
        // test: nothing is written, so the path does not exist when it is replayed.
        switch (kind)
        {
            case "cut in the middle": File.WriteAllText(path, good[..(good.Length / 2)]); break;
            case "without its end": File.WriteAllLines(path, lines[..^1]); break;
            case "another JSON file": File.WriteAllText(path, "{\"name\":\"bingo\",\"version\":1}\n"); break;
            // The bytes follow from a formula, so the content is the same on each run: i = 0 gives
            // 0, i = 1 gives 138, i = 2 gives 25, and none exceeds 250.
            case "random bytes": File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "a later version": File.WriteAllText(path, good.Replace("\"version\":" + InputLog.Version, "\"version\":9", StringComparison.Ordinal)); break;
            // Swaps the two lines after the header, so the later event comes first while each line
            // remains valid by itself.
            case "an event out of order": File.WriteAllLines(path, [lines[0], lines[2], lines[1], .. lines[3..]]); break;
            case "a folder": Directory.CreateDirectory(path); break;
            // The doubled backslash writes the six characters of a JSON escape, not a surrogate,
            // so the file's own text is valid and the fault shows only when the string is decoded.
            case "half a surrogate pair": File.WriteAllText(path, good.Replace("\"game\":\"", "\"game\":\"\\ud800", StringComparison.Ordinal)); break;
            case "half a surrogate pair in a key": File.WriteAllLines(path, [lines[0], lines[1].Replace("{", "{\"\\udc00\":[],", StringComparison.Ordinal), .. lines[2..]]); break;
        }

        var (code, json, errors) = Replay(path);

        Assert.Equal(2, code);
        Assert.Null(json);
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Contains(message, errors);
        // An exception's type name in the error text would mean that a failure reached the user
        // unhandled or unworded.
        Assert.DoesNotContain("Exception", errors);
    }

    [SkippableFact]
    public void ARoundPlayedInTheWindowReplaysToItsScore() => PlayInTheWindowAndReplay([]);

    /// <summary>The window draws with the machine's fonts, the replay with none: taps land alike only because layout ignores fonts.</summary>
    [SkippableFact]
    public void ARoundPlayedInALandscapeWindowWithANotchReplaysToItsScore()
    {
        // The helper has already proved the replay; the returned path is used to check that the
        // window's safe area reached the header, without which the notch would go untested.
        var log = PlayInTheWindowAndReplay(["--size", "1280x720", "--safe-area", "60,0,40,30"]);
        var header = JsonDocument.Parse(File.ReadLines(log).First()).RootElement;
        Assert.Equal("[60,0,40,30]", header.GetProperty("safe_area").GetRawText());
    }

    /// <summary>
    /// Plays one round in the real window with scripted taps on top of the autoplay, replays its
    /// log and returns the log's path. The shape options go to the program as they are; an empty
    /// array leaves the window at its defaults.
    /// </summary>
    private string PlayInTheWindowAndReplay(string[] shape)
    {
        Skip.If(!ProgramRunner.HasDisplay, "needs a display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run");
        var data = Path.Combine(temp.Path, "window");
        // A fixed seed, so each run plays the same script and a failure can be repeated.
        var random = new Random(5);
        string[] targets = ["Slot3", "Slot8", "Slot16", "Slot21", "BingoButton", "Page2", "Slot11"];
        // Twelve taps in rising order: the first falls at 350 to 549, the second at 650 to 849,
        // the last at 3650 to 3849. The random part stays below 200 and the spacing is 300, so two
        // taps are at least 101 apart.
        var script = string.Join(";", Enumerable.Range(0, 12).Select(i => (350 + i * 300 + random.Next(200)) + "=tap:" + targets[random.Next(targets.Length)]));

        // real time, not one step per frame: the host's own step keeping is what is proved here
        var run = ProgramRunner.Run(["--seed", "9", "--cards", "2", "--autoplay", "casual", "--param", "match_duration=60", "--rounds", "1", "--script", script, .. shape],
            data, TimeSpan.FromMinutes(4));

        Assert.True(run.ExitCode == 0, run.Errors);
        // the player's own round, not the opponents' kept beside the store
        var log = Assert.Single(Directory.GetFiles(data, "*.bingolog", SearchOption.AllDirectories), f => Path.GetFileName(Path.GetDirectoryName(f)) == "rounds");
        var (code, json, errors) = Replay(log);
        Assert.True(code == 0, errors + json);
        // A round in which nothing scored would replay to its zero easily, so the score has to be
        // above it for the match to mean something.
        Assert.True(json!.Value.GetProperty("claimed").GetInt32() > 0);
        return log;
    }
}
