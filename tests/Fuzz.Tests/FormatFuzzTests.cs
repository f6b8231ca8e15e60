/*
 * Runs seeded, broken inputs through the format readers and fails when anything but a format's
 * documented exception escapes or a case takes too long. FuzzTargets supplies the reader and its
 * samples, FuzzRunner makes and runs the cases, and AssertNoFaults turns the report into a
 * readable failure. The later tests check the runner itself: that cases can be repeated, that
 * exceptions are sorted rightly, and that the command reports on each format.
 */
using Bingo.Commands;
using Bingo.Commands.Fuzz;

namespace Fuzz.Tests;

/// <summary>
/// A few thousand broken inputs through the reader of every format the game reads: nothing but the
/// format's own documented error may come out. `fuzz --cases 1000000` runs the same cases and many more.
/// </summary>
public sealed class FormatFuzzTests : IDisposable
{
    // a case is broken when it hangs, not when CI is busy: the fuzz verb holds cases to a second
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    private readonly FuzzTargets targets = new();

    public void Dispose() => targets.Dispose();

    private static void AssertNoFaults(FuzzRunner.Report report)
    {
        // Faults can hold fewer entries than FaultCases, since like failures share an entry, so
        // the assertion below goes by the count and the list serves as its message.
        var faults = string.Join("\n", report.Faults.Select(f => "case " + f.Case + ": " + f.What));
        Assert.True(report.FaultCases == 0, report.FaultCases + " of " + report.Cases + " " + report.Target + " cases failed:\n" + faults);
    }

    [Theory]
    [InlineData("prefs", 400)]
    [InlineData("inputlog", 1200)]
    [InlineData("bundle", 300)]
    [InlineData("config", 300)]
    [InlineData("settings", 300)]
    [InlineData("promo", 300)]
    [InlineData("database", 300)]
    [InlineData("png", 2000)]
    public void BrokenInputs_LetOutNothingButTheFormatsOwnError(string format, int cases)
    {
        var target = targets.Get(format, null)!;
        // The fixed seed gives the same cases on each run, so a reported case number can be run
        // again.
        var report = FuzzRunner.Run(target, cases, seed: 2026, HangLimit);
        AssertNoFaults(report);
        // A runner that stopped early would otherwise pass with few or no cases tried.
        Assert.Equal(cases, report.Cases);
    }

    [SkippableFact]
    public void BrokenJsonFromThePublicCorpus_IsReadOrRefusedWithAJsonError()
    {
        var corpus = FuzzTargets.FindJsonCorpus();
        // Skip.If works by throwing, which only a SkippableFact reports as skipped; under a plain
        // Fact it would be a failure.
        Skip.If(corpus == null, "../shared/json-test-suite is absent");
        var report = FuzzRunner.Run(targets.Get(FuzzTargets.JsonName, corpus)!, 1500, seed: 2026, HangLimit);
        AssertNoFaults(report);
        Assert.True(report.Documented > 0, "no broken case was refused: the mutations do not reach the reader");
    }

    [Fact]
    public void ACaseIsMadeAgainFromItsNumber()
    {
        var target = targets.Get("inputlog", null)!;
        // Equal arguments must rebuild equal bytes, while the neighbouring number 124 must give
        // other ones; otherwise a case number would not identify its input.
        Assert.Equal(FuzzRunner.Input(target, 7, 123), FuzzRunner.Input(target, 7, 123));
        Assert.NotEqual(FuzzRunner.Input(target, 7, 123), FuzzRunner.Input(target, 7, 124));
    }

    [Fact]
    public void AnEscapingExceptionIsAFault_AndTheDocumentedOneIsNot()
    {
        var calls = 0;
        var target = new FuzzTarget("test", ["abc"u8.ToArray()], _ =>
        {
            // The first call is odd and throws the documented error, the second throws the other
            // one, and so on: ten cases give five of each.
            if (++calls % 2 == 0) throw new FormatException("odd input");
            throw new InvalidDataException("documented");
        }, typeof(InvalidDataException));

        var report = FuzzRunner.Run(target, 10, seed: 1, HangLimit);

        Assert.Equal(5, report.Documented);
        Assert.Equal(5, report.FaultCases);
        // The five equal faults are reported as a single entry.
        Assert.StartsWith("FormatException: odd input", Assert.Single(report.Faults).What, StringComparison.Ordinal);
    }

    [Fact]
    public void TheVerbRunsEveryFormat_AndSaysWhichItSkips()
    {
        var stdout = new StringWriter();
        var code = FuzzCommand.Run(new FuzzCommand.Options(16, "all", 3, null, null), stdout, new StringWriter());
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A skipped format still prints its line, so the lines match the names whether or not the
        // JSON corpus is present.
        Assert.Equal(FuzzTargets.Names.Length, lines.Length);
    }
}
