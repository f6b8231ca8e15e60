using System.Text.Json;
using Bingo.Commands.Kill;

namespace Bingo.Tests;

/// <summary>
/// Kills the program (SIGKILL) at random moments while it saves through each of its writers, and checks every next
/// start: it reads the old or the new state, never a broken or an empty one, and logs what it did about a cut save.
/// </summary>
public sealed class KillSafetyTests
{
    private const int KillsPerWriter = 45;

    private static void SkipWithoutSigkill() =>
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD(),
            "Process.Kill is SIGKILL only on Unix-like systems; elsewhere a kill may let the program finish its writes");

    [SkippableFact]
    public void KilledAtRandomMomentsWhileSaving_EveryWriterLeavesTheOldOrTheNewState()
    {
        SkipWithoutSigkill();
        using var temp = new TempDir();

        var reports = KillHarness.Run(new KillHarness.Options(KillsPerWriter, KillWriters.Names, 20261224, temp.Path));

        Assert.Equal(KillWriters.Names, reports.Select(r => r.Writer));
        foreach (var r in reports)
        {
            Assert.True(r.Failures.Count == 0, r.Writer + ":\n" + string.Join("\n", r.Failures.Select(f => "kill " + f.Kill + ": " + f.What)));
            Assert.Equal(KillsPerWriter, r.Kills);
            Assert.True(r.Saves > KillsPerWriter, r.Writer + " saved only " + r.Saves + " times in " + r.Kills + " runs");
        }
        // the kills must have cut saves short, or the test proves little
        var cut = reports.Where(r => r.Writer != "log").ToList();
        Assert.True(cut.Sum(r => r.Interrupted) >= cut.Sum(r => r.Kills) / 5,
            "only " + cut.Sum(r => r.Interrupted) + " of " + cut.Sum(r => r.Kills) + " kills cut a save short");
        Assert.True(reports.Single(r => r.Writer == "db").Interrupted > 0, "no kill left a match open in the store");
        // some kills fell while a start was still reading or mending what the kill before had left
        Assert.True(reports.Sum(r => r.EarlyKills) > 0);
    }

    [SkippableFact]
    public async Task TheVerb_PrintsItsFigures_AndTheCheckReadsTheLastState()
    {
        SkipWithoutSigkill();
        using var temp = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = KillTestCommand.Run(new KillTestCommand.Options(3, "stats", 5, temp.Path), stdout, stderr);

        Assert.True(code == 0, stdout.ToString() + stderr);
        var json = JsonDocument.Parse(stdout.ToString()).RootElement;
        Assert.Equal(3, json.GetProperty("kills").GetInt32());
        Assert.Equal(0, json.GetProperty("failures").GetInt32());
        var writer = Assert.Single(json.GetProperty("writers").EnumerateArray());
        Assert.Equal("stats", writer.GetProperty("writer").GetString());

        // the data stays where --data put it, and a start that only reads finds the state the last kill left
        var check = await Bingo.Platform.SelfLauncher.RunAsync([KillTargetCommand.CheckVerb, "--writer", "stats", "--data", Path.Combine(temp.Path, "stats")],
            TimeSpan.FromSeconds(30), CancellationToken.None);
        Assert.NotNull(check);
        var reading = KillTargetCommand.Parse(check.Trim());
        Assert.NotNull(reading);
        Assert.True(reading.Found > 0);
        Assert.Empty(reading.Problems);
    }

    [Theory]
    [InlineData("--kills", "0")]
    [InlineData("--writer", "everything")]
    public void BadArguments_AreUsageErrors(string option, string value)
    {
        var stderr = new StringWriter();
        var options = option == "--kills" ? new KillTestCommand.Options(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), "all", 1, null) : new KillTestCommand.Options(5, value, 1, null);

        Assert.Equal(2, KillTestCommand.Run(options, new StringWriter(), stderr));
        Assert.Contains(option, stderr.ToString(), StringComparison.Ordinal);
    }
}
