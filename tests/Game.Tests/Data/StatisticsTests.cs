/*
 * Checks how statistics values are saved to a game's file, read back, replaced by a backup when
 * the file is damaged, linked into groups, reported and folded round by round. A test registers
 * its definitions with Definitions before it builds a game with Game, and hands that game to
 * System where the static GameSystem lookups are needed. Saved files are checked as raw text, or
 * by loading them into a second game built the same way. Definitions, the game system and the log
 * event are static state, so the constructor hooks the log and Dispose undoes it all for the next
 * test.
 */
using Engine;
using Tavrin.Game.Data;
using DataValueType = Tavrin.Game.Data.ValueType;

namespace Game.Tests.Data;

/// <summary>The statistics model and its files, on a headless host whose data folder is the test's own.</summary>
public sealed class StatisticsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    public StatisticsTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        Engine.Debug.MessageLogged += OnLog;
    }

    /// <summary>
    /// Unhooks the log first, so nothing raised during the clean-up lands in this test's list. The
    /// static definitions and system are dropped as well, since they would otherwise outlive the
    /// host they were loaded under.
    /// </summary>
    public void Dispose()
    {
        Engine.Debug.MessageLogged -= OnLog;
        GameSystem.Unload();
        GameStatistics.Unload();
        host.Dispose();
        Engine.Debug.ConsoleEnabled = true;
    }

    private void OnLog(LogType type, string message) => log.Add(message);

    /// <summary>
    /// Registers a factory and then unloads, so the next access builds the new definitions instead
    /// of answering with a copy loaded earlier. Tests call it before Game, whose values refer to
    /// the definitions by id.
    /// </summary>
    private static void Definitions(params StatisticsData[] data)
    {
        Resources.Register(GameStatistics.ResourcePath, () => new GameStatistics { data = data.ToList() });
        GameStatistics.Unload();
    }

    /// <summary>
    /// Leaves the calculation type and the group at their defaults, which makes it a value that is
    /// written to the file.
    /// </summary>
    private static StatisticsData Saved(string id) => new() { Id = id, Name = id };

    /// <summary>A game "G" with modes Easy and Hard; each mode and the game hold the given values.</summary>
    private static GameData Game(string[] modeValues, params string[] gameValues)
    {
        var game = new GameData { Id = "G", Name = "G" };
        foreach (var name in new[] { "Easy", "Hard" })
        {
            // Id and name differ on purpose: the file keys its modes by name ("Easy"), while
            // lookups and reports go by id ("easy").
            var mode = new GameMode { Id = name.ToLowerInvariant(), Name = name };
            // A new value object per mode, so the same id holds separate figures in Easy and in
            // Hard.
            foreach (var id in modeValues) mode.Statistics.Add(new StatisticsValue(id));
            game.Modes.Add(mode);
        }
        foreach (var id in gameValues) game.Statistics.Add(new StatisticsValue(id));
        // Init runs last, once the modes and values are attached, so that it sees the whole game.
        game.Init();
        return game;
    }

    private static string FileText(GameData game) => File.ReadAllText(game.SavePath);

    [Fact]
    public void AGameIsOneLineWithItsModesFirstThenItsValues()
    {
        Definitions(Saved("wins"));
        var game = Game([], "wins");

        game.SaveStatistics();

        // Both modes are written even with no values, an untouched value is written as five zeros,
        // and the line ends in a newline.
        Assert.Equal("{\"modes\":{\"Easy\":{\"values\":{}},\"Hard\":{\"values\":{}}},\"values\":{\"wins\":[0,0,0,0,0]}}\n", FileText(game));
        Assert.Equal("GameStats_G.json", Path.GetFileName(game.SavePath));
    }

    [Theory]
    [InlineData(ValueCalculation.Addition, "", false)]
    [InlineData(ValueCalculation.None, "group", false)]
    [InlineData(ValueCalculation.None, "none", true)]
    [InlineData(ValueCalculation.None, "", true)]
    public void OnlyRecordedValuesAreWritten(ValueCalculation calculation, string group, bool written)
    {
        // A value is recorded only with calculation None and no group. The word "none" counts as
        // no group, just like the empty text, which HasGroup confirms in the lookup test below.
        Definitions(new StatisticsData { Id = "v", CalculationType = calculation, GroupId = group });
        // The id "undefined" has no definition and sits in the modes as well as in the game, so
        // both levels must leave it out.
        var game = Game(["v", "undefined"], "v", "undefined");

        game.SaveStatistics();

        // The closing quote and colon are part of the search, so the key "values" is not mistaken
        // for "v".
        Assert.Equal(written, FileText(game).Contains("\"v\":", StringComparison.Ordinal));
        Assert.DoesNotContain("undefined", FileText(game), StringComparison.Ordinal);
    }

    [Fact]
    public void ValuesSurviveASaveAndALoadIntoAFreshGame()
    {
        Definitions(Saved("score"), Saved("wins"));
        var game = Game(["score"], "wins");
        // The figures cover a fraction, a negative and a number too large for a 32-bit integer, so
        // narrowing anywhere on the way to the file or back would show.
        game.Modes[1].Find("score")!.Values = [12.5, 3, 40000000000, -1, 0.125];
        game.Find("wins")!.Values = [1, 2, 3, 4, 5];
        game.SaveStatistics();

        var fresh = Game(["score"], "wins");
        fresh.LoadStatistics();

        Assert.Equal([12.5, 3, 40000000000, -1, 0.125], fresh.Modes[1].Find("score")!.Values);
        // Easy has the same id but was not set, so zeros here prove that the modes do not read
        // each other's figures.
        Assert.Equal([0, 0, 0, 0, 0], fresh.Modes[0].Find("score")!.Values);
        Assert.Equal([1, 2, 3, 4, 5], fresh.Find("wins")!.Values);
        Assert.Empty(log);
    }

    [Fact]
    public void AnArrayOfAnotherLengthIsTakenOnceAndThenKept()
    {
        Definitions(Saved("wins"));
        var game = Game([], "wins");
        // Nothing has been saved yet, so the folder has to be made before a file can be put there
        // by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(game.SavePath)!);
        File.WriteAllText(game.SavePath, "{\"values\":{\"wins\":[1,2,3,4]}}\n");
        game.LoadStatistics();
        // The four numbers replace the five zeros whole; the array is not padded on loading.
        Assert.Equal([1, 2, 3, 4], game.Find("wins")!.Values);

        File.WriteAllText(game.SavePath, "{\"values\":{\"wins\":[9,9,9,9,9]}}\n");
        game.LoadStatistics();

        // The value now holds four slots, and a later file with five leaves it as it is.
        Assert.Equal([1, 2, 3, 4], game.Find("wins")!.Values);
    }

    [Fact]
    public void ASavedShorterTextReplacesALongerFile()
    {
        Definitions(Saved("wins"));
        var game = Game([], "wins");
        Directory.CreateDirectory(Path.GetDirectoryName(game.SavePath)!);
        // The old file runs to more than 400 characters and the new text to fewer than 100. A save
        // that wrote over the start without cutting the rest would leave the padding behind and
        // make the file unreadable.
        File.WriteAllText(game.SavePath, "{\"values\":{\"wins\":[111111,222222,333333,444444,555555]},\"padding\":\"" + new string('x', 400) + "\"}\n");
        game.Find("wins")!.Values = [1, 0, 0, 0, 0];

        game.SaveStatistics();
        var fresh = Game([], "wins");
        fresh.LoadStatistics();

        Assert.Equal([1, 0, 0, 0, 0], fresh.Find("wins")!.Values);
        Assert.DoesNotContain("padding", FileText(game), StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingFileOnTheFirstRunLogsOneLineAndLeavesTheValuesAtZero()
    {
        Definitions(Saved("wins"));
        var game = Game([], "wins");

        game.LoadStatistics();

        Assert.Equal([0, 0, 0, 0, 0], game.Find("wins")!.Values);
        // A missing file does not throw. It costs exactly one log line, and the values stay as
        // they were built.
        Assert.Single(log);
        Assert.StartsWith("GameData.LoadStatistics() - failed for reason: ", log[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The first text names the case in the failure message, the second becomes the file. The empty
    /// first line counts as damage although good JSON follows it, because the data is expected on
    /// line one.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut off", "{\"modes\":{\"Easy\":{\"values\":{\"score\":[1," },
        { "not an object", "[1,2,3]" },
        { "wrong kinds", "{\"values\":{\"wins\":[\"many\",2,3,4,5]}}" },
        { "a nested object where numbers belong", "{\"modes\":{\"Easy\":7}}" },
        { "an empty first line", "\n{\"values\":{}}" },
        { "random bytes", "\u0001\u00ff\u0002garbage{{{" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileGivesDefaultsAndALogLineAndIsKeptAside(string kind, string text)
    {
        Definitions(Saved("wins"), Saved("score"));
        var game = Game(["score"], "wins");
        Directory.CreateDirectory(Path.GetDirectoryName(game.SavePath)!);
        // No save came before, so there is no backup to fall back on and the values must end at
        // their defaults.
        File.WriteAllText(game.SavePath, text + "\n");

        game.LoadStatistics();

        Assert.Equal([0, 0, 0, 0, 0], game.Find("wins")!.Values);
        // The cut-off text has already given a 1 for this score when it breaks off, so zeros show
        // that a half-read file leaves nothing behind.
        Assert.Equal([0, 0, 0, 0, 0], game.Modes[0].Find("score")!.Values);
        Assert.Contains(log, l => l.StartsWith("GameData.LoadStatistics() - failed for reason: ", StringComparison.Ordinal));
        var aside = Directory.GetFiles(Path.GetDirectoryName(game.SavePath)!, "GameStats_G.json.broken-*");
        // Checked through the length rather than Assert.Single, so that the message can name the
        // kind of damage.
        Assert.True(aside.Length == 1, kind + ": the damaged file should be kept aside");
        Assert.Equal(text + "\n", File.ReadAllText(aside[0]));
    }

    [Fact]
    public void ADamagedFileGivesBackTheLastGoodDataAndTheNextSaveKeepsIt()
    {
        Definitions(Saved("wins"));
        var game = Game([], "wins");
        game.Find("wins")!.Values = [5, 0, 5, 5, 5];
        game.SaveStatistics();
        // The second save turns the first one's file into the backup. The figures are those of a
        // round of 5 followed by one of 6: last 6, previous 5, best 6, worst 5, total 11.
        game.Find("wins")!.Values = [6, 5, 6, 5, 11];
        game.SaveStatistics();
        File.WriteAllText(game.SavePath, "{\"values\":{\"wins\":[6,5,");

        var reloaded = Game([], "wins");
        reloaded.LoadStatistics();
        // The backup is one save behind, so the result is the 5 of the first save and not the 6 of
        // the second.
        Assert.Equal([5, 0, 5, 5, 5], reloaded.Find("wins")!.Values);
        Assert.Contains(log, l => l.Contains("last good copy", StringComparison.Ordinal));

        // Changes one slot after the recovery, so the next load can tell the newly saved file from
        // the backup.
        reloaded.Find("wins")!.Values[0] = 7;
        reloaded.SaveStatistics();
        var again = Game([], "wins");
        again.LoadStatistics();
        Assert.Equal(7, again.Find("wins")!.Values[0]);
        Assert.True(File.Exists(game.BackupPath), "the last good copy is still there");
    }

    /// <summary>
    /// These texts are complete JSON whose keys or kinds differ from what a save writes. "mOdes"
    /// shows that the case of a key matters, and its nines must not be taken even though the
    /// "values" part is well formed.
    /// </summary>
    public static TheoryData<string, string> WrongShapes => new()
    {
        { "a renamed key", "{\"mOdes\":{\"Easy\":{\"values\":{\"score\":[9,9,9,9,9]}}},\"values\":{\"wins\":[9,9,9,9,9]}}" },
        { "an object where an array belongs", "{\"modes\":{},\"values\":{\"rounds\":{\"a\":1}}}" },
        { "a lone surrogate", "{\"modes\":{},\"values\":{\"w\\ud800\":[9,9,9,9,9]}}" },
        { "a mode's renamed key", "{\"modes\":{\"Easy\":{\"valuez\":{}}},\"values\":{}}" },
        { "modes that are null", "{\"modes\":null,\"values\":{}}" },
        { "a flag among the numbers", "{\"modes\":{},\"values\":{\"wins\":[true,1,1,1,1]}}" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void AFileOfAnotherShape_IsSetAside_AndTheLastGoodCopyIsReadAndKept(string kind, string text)
    {
        Definitions(Saved("wins"), Saved("score"));
        var game = Game(["score"], "wins");
        game.Find("wins")!.Values = [5, 0, 5, 5, 5];
        game.SaveStatistics();
        var good = File.ReadAllText(game.SavePath);
        // Saving the same figures twice puts the same text in the file and in the backup, so the
        // backup can be compared with it at the end.
        game.SaveStatistics();
        File.WriteAllText(game.SavePath, text + "\n");

        var reloaded = Game(["score"], "wins");
        reloaded.LoadStatistics();

        Assert.Equal([5, 0, 5, 5, 5], reloaded.Find("wins")!.Values);
        // Loading from the backup logs a single line, which carries the reason, the recovery and
        // the path of the file set aside.
        var line = Assert.Single(log);
        Assert.StartsWith("GameData.LoadStatistics() - failed for reason: ", line, StringComparison.Ordinal);
        Assert.Contains("read the last good copy", line, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(game.SavePath)!, "GameStats_G.json.broken-*"));
        Assert.Equal(text + "\n", File.ReadAllText(aside));
        Assert.Contains(aside, line, StringComparison.Ordinal);
        // the next save keeps the good copy, not the damaged file
        reloaded.SaveStatistics();
        // A save that copied whatever lay at the save path into the backup would destroy the only
        // good copy at this point.
        Assert.True(good == File.ReadAllText(game.BackupPath), kind + ": the last good copy was replaced");
    }

    [Fact]
    public void ASaveThatCannotWriteFailsToTheCaller()
    {
        Definitions(Saved("wins"));
        var game = Game([], "wins");
        // A folder in the file's place makes the write fail. Unlike a load, which logs and carries
        // on, a save passes the exception to its caller.
        Directory.CreateDirectory(game.SavePath);

        Assert.ThrowsAny<IOException>(game.SaveStatistics);
    }

    [Fact]
    public void TwoModesOfOneNameCannotBeWritten()
    {
        Definitions(Saved("wins"));
        var game = Game([], "wins");
        // Names are the keys under "modes", so two alike would give one key twice. The ids still
        // differ, which does not help.
        game.Modes[1].Name = game.Modes[0].Name;

        Assert.Throws<InvalidOperationException>(game.SaveStatistics);
    }

    // ---- the system, its groups and the reporter

    private sealed class SpyReporter : GameStatisticsReporter
    {
        /// <summary>
        /// Ids are kept in call order, one list per callback, so a test can check the path a change
        /// takes through the groups.
        /// </summary>
        public readonly List<string> reported = new(), changed = new();
        public override void ReportStatistics(StatisticsValue data) => reported.Add(data.Id);
        public override void ValueChanged(StatisticsValue data) => changed.Add(data.Id);
    }

    private static GameSystem System(GameData game, params StatisticsValue[] systemValues)
    {
        var system = new GameSystem { Games = [game], Statistics = systemValues.ToList() };
        Resources.Register(GameSystem.ResourcePath, () => system);
        // Unloading after the registration makes the System property on the next line load the new
        // system and not one kept from before.
        GameSystem.Unload();
        return GameSystem.System!;
    }

    [Fact]
    public void GroupsLinkAcrossLevelsAndTheReporterTellsEveryLevelUp()
    {
        // A group's GroupId names the value it gathers from below: "total" collects "score", and
        // "all" collects "total".
        Definitions(Saved("score"), new StatisticsData { Id = "total", GroupId = "score" }, new StatisticsData { Id = "all", GroupId = "total" });
        var system = System(Game(["score"], "total"), new StatisticsValue("all"));
        var total = GameSystem.GetGameWithId("G")!.Find("total")!;
        // One score from Easy and one from Hard, although both have the same id.
        Assert.Equal(2, total.Childs.Count);
        Assert.Same(system.Statistics[0], total.Parent);

        var reporter = new GameObject("Reporter").AddComponent<SpyReporter>();
        reporter.reporterItems.Add(new GameStatisticsReport { GameId = "G", ModeId = "hard" });
        // The static Report works through Current, which is set back to null afterwards so that no
        // later test reports to this one.
        GameStatisticsReporter.Current = reporter;
        GameStatisticsReporter.Report();
        GameStatisticsReporter.Current = null;

        // every recorded value of the mode and the game is reported; each change travels up the groups
        Assert.Equal(["score", "total"], reporter.reported);
        // The score's report changes score, total and all; the total's own report then changes
        // total and all, which makes five. Easy's score is missing because the report names only
        // "hard".
        Assert.Equal(["score", "total", "all", "total", "all"], reporter.changed);
        Assert.True(File.Exists(GameSystem.GetGameWithId("G")!.SavePath));
    }

    [Fact]
    public void AReportWithoutAGameReportsTheSystemsValuesAndSavesNoFile()
    {
        Definitions(Saved("launches"));
        var game = Game([]);
        System(game, new StatisticsValue("launches"));
        var reporter = new GameObject("Reporter").AddComponent<SpyReporter>();
        reporter.reporterItems.Add(new GameStatisticsReport { GameId = "" });
        // An empty entry in the list must be passed over without an exception.
        reporter.reporterItems.Add(null);

        reporter.DoReports();

        Assert.Equal(["launches"], reporter.reported);
        // The game is part of the system, but no report named it, so its file is not written.
        Assert.False(File.Exists(game.SavePath));
    }

    [Fact]
    public void LookupsFindFirstMatchesAndNeverFail()
    {
        Definitions();
        System(Game([]));

        Assert.Equal(["G"], GameSystem.GameIds);
        Assert.NotNull(GameSystem.GetModeWithId("hard"));
        Assert.Null(GameSystem.GetModeWithId(""));
        Assert.Null(GameSystem.GetGameWithId(""));
        // There is one game, so index 1 lies just past the end and gives null instead of an
        // exception.
        Assert.Null(GameSystem.GetGameWithIndex(1));
        Assert.NotNull(GameSystem.GetGameWithName("g", StringComparison.OrdinalIgnoreCase));
        Assert.Null(GameSystem.GetStatisticsValueData("nothing"));
        Assert.Equal(2, GameSystem.FindModes(_ => true).Count);
        // The text form shows four numbers, while a saved value has five.
        Assert.Equal("[0,0,0,0]", new StatisticsValue("x").ToString());
        Assert.True(new StatisticsData { GroupId = "g" }.HasGroup);
        Assert.False(new StatisticsData { GroupId = "none" }.HasGroup);
    }

    // ---- the game's own values after a round

    [Theory]
    [InlineData(ValueSort.HighToLow, new double[] { 30, 50, 10 }, new double[] { 10, 50, 50, 10, 90 })]
    [InlineData(ValueSort.LowToHigh, new double[] { 30, 50, 10 }, new double[] { 10, 50, 10, 50, 90 })]
    [InlineData(ValueSort.Additive, new double[] { 1, 1, 1 }, new double[] { 3, 2, 1, 1, 3 })]
    [InlineData(ValueSort.AlwaysReplace, new double[] { 30, 50, 10 }, new double[] { 10, 50, 10, 10, 90 })]
    public void ARoundFoldsItsFigureIntoTheFiveSlots(ValueSort sort, double[] rounds, double[] expected)
    {
        Definitions(new StatisticsData { Id = "v", Sort = sort, ValueType = DataValueType.Integer });
        var value = new StatisticsValue("v");
        // Slot 0 is the current figure, 1 the one before, 2 the best, 3 the worst and 4 the total.
        // For 30, 50, 10 with HighToLow that gives 10, 50, 50, 10, 90; LowToHigh swaps slots 2 and
        // 3. Additive keeps a running sum in slot 0, so three ones give 3 with 2 before it. The
        // first round is marked because a worst figure starting from zero would stay at zero.
        for (var i = 0; i < rounds.Length; i++) RoundStatistics.Apply(value, rounds[i], firstRound: i == 0);

        Assert.Equal(expected, value.Values);
    }

    [Fact]
    public void AValueReadWithFewerSlotsGetsItsFiveBackWhenARoundIsRecorded()
    {
        Definitions(new StatisticsData { Id = "v", Sort = ValueSort.HighToLow });
        var value = new StatisticsValue("v") { Values = [7, 6] };

        RoundStatistics.Apply(value, 9, firstRound: false);

        // The array is filled up to 7, 6, 0, 0, 0 before the 9 is folded in: 7 moves to slot 1,
        // the best becomes 9, the worst stays 0 because this is not the first round, and the total
        // is 0 + 9.
        Assert.Equal([9, 7, 9, 0, 9], value.Values);
    }
}
