/*
 * Runs Program.Main in this process with the console redirected, and checks the exit code,
 * standard output and standard error together. Input errors must give exit code 2 and a short
 * message, while odd game parameters only give a warning and the verb still runs. RunProgram swaps
 * state shared by the whole process, namely the console writers and the engine's debug switches,
 * so these tests must not run beside others that use them.
 */
using System.Text.Json;

namespace Bingo.Tests;

/// <summary>The program's command line as a user meets it: its errors, its quiet output and its exit codes.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Calls Main and returns what it wrote. The texts are taken before the writers are disposed,
    /// and the finally block restores the console even when Main throws, so one failing test does
    /// not silence or flood the next.
    /// </summary>
    private static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        var (outBefore, errorsBefore, consoleBefore) = (Console.Out, Console.Error, Engine.Debug.ConsoleEnabled);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            var code = Program.Main(args);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(outBefore);
            Console.SetError(errorsBefore);
            Engine.Debug.ConsoleEnabled = consoleBefore;
            // Verbose goes back to false, not to an earlier value, so a run with --verbose does
            // not make a later run noisy.
            Engine.Debug.Verbose = false;
        }
    }

    /// <summary>
    /// Trimming removes the carriage return of Windows line ends, and dropping empty entries keeps
    /// the last line break from counting as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("deal --seed abc", "--seed takes a whole number from 0 to 18446744073709551615, not 'abc'")]
    [InlineData("deal --seed -1", "--seed takes a whole number")]
    [InlineData("simulate --seed 1 --cards x", "--cards takes a whole number")]
    [InlineData("content --timeout soon", "--timeout takes a number, not 'soon'")]
    [InlineData("nosuchverb", "Unrecognized command or argument 'nosuchverb'")]
    [InlineData("deal", "--seed")]
    [InlineData("json", "json")]
    public void AParseError_IsOneLineAndAHint_WithoutTheHelpOrTypeNames_AndExits2(string args, string expected)
    {
        // The text is split at each space with no regard for quotes, so an argument in these rows
        // cannot contain a space.
        var (code, stdout, stderr) = RunProgram(args.Split(' '));

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        var lines = Lines(stderr);
        // A parse error gives exactly two lines: the message, then the hint that starts with "Run
        // '".
        Assert.Equal(2, lines.Length);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Run '", lines[1], StringComparison.Ordinal);
        // A "System." in the output would mean that an exception or type name had reached the
        // user.
        Assert.DoesNotContain("System.", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Usage:", stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("simulate --seed 1 --bot 7")]
    [InlineData("simulate --seed 1 --bot lazy")]
    [InlineData("soak --rounds 0")]
    [InlineData("soak --rounds 5 --bot nobody")]
    [InlineData("bench --rounds 0")]
    [InlineData("replay /no/such/file.bingolog")]
    [InlineData("--script 900=tap:Pause;abc")]
    [InlineData("--cards 4")]
    public void BadInputToAnyVerb_IsOneLine_AndExits2(string args)
    {
        var (code, stdout, stderr) = RunProgram(args.Split(' '));

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        // These arguments parse but are refused by the verb or the window's own checks, so the
        // message stands alone with no hint after it.
        Assert.Single(Lines(stderr));
        Assert.DoesNotContain("System.", stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--frames 1 --help")]
    public void TheHelp_ListsTheVerbs_BesideTheWindowsOptions(string args)
    {
        var (code, stdout, _) = RunProgram(args.Split(' '));

        Assert.Equal(0, code);
        Assert.Contains("--screenshot", stdout, StringComparison.Ordinal);
        Assert.Contains("simulate", stdout, StringComparison.Ordinal);
        Assert.Contains("history", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptWithABadStep_NamesTheStep_BeforeAnyWindowOpens()
    {
        // Steps are parted by semicolons and counted from 1, so the misspelt "kex" is step 2. The
        // script is passed as an argument of its own, without splitting.
        var (code, _, stderr) = RunProgram("--script", "900=tap:Pause;1000=kex:escape");
        Assert.Equal(2, code);
        Assert.Contains("--script step 2 \"1000=kex:escape\"", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void AScreenshotIntoAFolder_SaysSo_BeforeAnyWindowOpens()
    {
        using var temp = new TempDir();
        var (code, _, stderr) = RunProgram("--screenshot", temp.Path);
        Assert.Equal(2, code);
        Assert.Contains(temp.Path + " is a folder", Assert.Single(Lines(stderr)), StringComparison.Ordinal);
    }

    [Fact]
    public void ParametersTheGameReadsOtherwise_EachGetOneLineNamingTheValueUsed_AndTheVerbStillRuns()
    {
        // Four parameters, each wrong in its own way: not a number, out of range, an unknown key
        // and a theme that does not exist.
        var (code, stdout, stderr) = RunProgram("deal", "--seed", "5", "--param", "ball_count=abc", "--param", "card_count=0", "--param", "nosuchkey=3", "--param", "themes=99");

        Assert.Equal(0, code);
        // The deal itself must use the value the warning names: card_count=0 is played as 1.
        // Standard output must also stay pure JSON, or the parse would fail.
        Assert.Equal(1, JsonDocument.Parse(stdout).RootElement.GetProperty("card_count").GetInt32());
        var lines = Lines(stderr);
        // Four lines for four parameters: together with the checks below, each gets one warning
        // and no more.
        Assert.Equal(4, lines.Length);
        Assert.Contains(lines, l => l.StartsWith("deal: ball_count=abc", StringComparison.Ordinal) && l.EndsWith("using the default 35", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("deal: card_count=0", StringComparison.Ordinal) && l.EndsWith("using 1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("deal: nosuchkey=3", StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("deal: themes=99", StringComparison.Ordinal) && l.EndsWith("plays theme 0", StringComparison.Ordinal));
    }

    [Fact]
    public void AVerbIsQuiet_AndShowsTheGamesLogOnlyWithVerbose()
    {
        // Both runs share seed and parameters, so their results can be compared as text.
        var quiet = RunProgram("deal", "--seed", "5", "--param", "themes=1,2");
        var verbose = RunProgram("deal", "--seed", "5", "--param", "themes=1,2", "--verbose");

        Assert.Equal(0, quiet.code);
        Assert.Empty(quiet.stderr);
        Assert.Equal(0, verbose.code);
        Assert.Contains("GetGameParam() - add: 1", verbose.stderr, StringComparison.Ordinal);
        // The log goes to standard error alone; a log line on standard output would spoil the JSON
        // for whoever reads it.
        Assert.Equal(quiet.stdout, verbose.stdout);
    }

    [Fact]
    public void ARoundPlayedByAVerb_ShowsItsLogWithVerbose()
    {
        var quiet = RunProgram("simulate", "--seed", "4", "--bot", "idle", "--param", "themes=1,2");
        var verbose = RunProgram("simulate", "--seed", "4", "--bot", "idle", "--param", "themes=1,2", "--verbose");

        // Here a whole round is played, not just dealt, and the quiet run must still leave
        // standard error empty.
        Assert.Equal((0, ""), (quiet.code, quiet.stderr));
        Assert.Equal(0, verbose.code);
        Assert.Contains("GetGameParam() - add: 2", verbose.stderr, StringComparison.Ordinal);
    }
}
