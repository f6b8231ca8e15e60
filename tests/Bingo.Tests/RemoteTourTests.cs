/*
 * Tests the tour command against a tournament server, with each program in a process of its own.
 * StartServer launches the server and takes its address from the first line it prints;
 * ProgramRunner then runs the clients, whose standard output is parsed as one JSON object per
 * line. One test plays two clients in one bracket and compares what each reports. The others cover
 * a server that does not answer, where the tour goes on locally, and option mistakes, which end it
 * with exit code 2 and no output.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bingo.Tests;

/// <summary>
/// `tour --tournament-server`: game clients with data folders of their own playing one tournament on a real
/// server (the `tournament-server` verb on a free loopback port, its results replayed by its workers). The
/// server takes no upload sooner than the round's played time, so this test lasts a round and a bit.
/// </summary>
public sealed partial class RemoteTourTests
{
    /// <summary>
    /// Applies to each child on its own, and has to leave room for the played time that must pass
    /// before the server takes an upload.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);

    private static List<JsonElement> Lines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public async Task TwoClientsEnteringOneTournamentShareItsSeedAreVerifiedRankedTogetherAndPaidOnce()
    {
        using var serverData = new TempDir();
        using var alice = new TempDir();
        using var bobby = new TempDir();
        using var server = StartServer(serverData.Path, out var address);
        try
        {
            // the same bot on another screen: the logs differ, as two players' always do
            Task<ProgramRunner.Outcome> Tour(string name, string folder, string size) => Task.Run(() => ProgramRunner.Run(
                ["tour", "--seed", "1", "--bot", "casual", "--tournament", "head-to-head", "--tournament-server", address, "--name", name, "--size", size], folder, Limit));
            // Both clients run at the same time, because each result line is expected to show the
            // bracket already closed with two cards.
            var runs = await Task.WhenAll(Tour("Alice", alice.Path, "1080x1920"), Tour("Bobby", bobby.Path, "1080x1800"));

            var lines = runs.Select(r =>
            {
                Assert.True(r.ExitCode == 0, r.Errors);
                var all = Lines(r.Output);
                // The first line reports the tournament played, the second the tour's totals.
                Assert.Equal(2, all.Count);
                Assert.Equal(1, all[1].GetProperty("matches").GetInt32());
                return all[0];
            }).ToList();
            Assert.Equal(lines[0].GetProperty("seed").GetUInt64(), lines[1].GetProperty("seed").GetUInt64());
            Assert.All(lines, l =>
            {
                Assert.Equal(("verified", "closed", 2), (l.GetProperty("state").GetString(), l.GetProperty("bracket_state").GetString(), l.GetProperty("card_count").GetInt32()));
                Assert.True(l.GetProperty("verified").GetBoolean());
                Assert.Equal(l.GetProperty("final_score").GetInt32(), l.GetProperty("reported_final").GetInt32());
                var standings = l.GetProperty("standings").EnumerateArray().ToList();
                // Sorted by name, since the test does not fix who wins.
                Assert.Equal(["Alice", "Bobby"], standings.Select(s => s.GetProperty("name").GetString()).Order());
                Assert.Single(standings, s => s.GetProperty("you").GetBoolean());
                Assert.Equal(l.GetProperty("rank").GetInt32(), standings.Single(s => s.GetProperty("you").GetBoolean()).GetProperty("rank").GetInt32());
                Assert.Equal(1000, l.GetProperty("wallet_before").GetInt64());
            });
            // both see the same bracket; two fees of 250 went in and the one prize of 450 came out once
            Assert.Equal(Bracket(lines[0]), Bracket(lines[1]));
            // Checked as a sum because either player may win: 1950 is left of the 2000 they
            // started with, and a prize paid twice would give 2400.
            Assert.Equal(2000 - 500 + 450, lines.Sum(l => l.GetProperty("wallet_after").GetInt64()));
            Assert.All([alice.Path, bobby.Path], folder => Assert.True(File.Exists(Path.Combine(folder, "data", "tournament-tokens.json"))));
        }
        finally
        {
            // The server is stopped, with its worker processes, before the using declarations
            // above delete the folder it writes to.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    [Fact]
    public void WithAServerThatDoesNotAnswerTheTourPlaysLocallyWithOneNotice()
    {
        using var data = new TempDir();
        // The test counts on nothing answering at this loopback port, so the client has to fall
        // back.
        var run = ProgramRunner.Run(["tour", "--seed", "3", "--tournament-server", "http://127.0.0.1:9/", "--name", "Alice"], data.Path, Limit);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Single(Regex.Matches(run.Errors, "does not answer; playing on the local platform"));
        var lines = Lines(run.Output);
        Assert.Equal(("practice", true), (lines[0].GetProperty("tournament").GetString(), lines[0].GetProperty("verified").GetBoolean()));
        // Clients that entered on the server leave this file, as the test above checks; one that
        // fell back must not.
        Assert.False(File.Exists(Path.Combine(data.Path, "data", "tournament-tokens.json")));
    }

    [Theory]
    [InlineData("--tournament-server ftp://127.0.0.1/ --name Alice", "takes an http or https address")]
    [InlineData("--tournament-server http://127.0.0.1:9/", "needs --name NAME")]
    [InlineData("--tournament-server http://127.0.0.1:9/ --name Alice --size 10x", "tour: ")]
    [InlineData("--name Alice", "--name and --size go with --tournament-server")]
    public void BadServerOptionsStopTheTourWithAClearLine(string options, string message)
    {
        using var data = new TempDir();
        // Split at each space, so no option value in the cases can hold one.
        var run = ProgramRunner.Run(["tour", "--seed", "3", .. options.Split(' ')], data.Path, Limit);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        Assert.Empty(run.Output);
    }

    /// <summary>
    /// Gives one sorted string for each player, such as "Alice 5200 1 450" for name, score, rank
    /// and prize. The "you" flag is left out because it differs between the two clients' views of
    /// the same bracket.
    /// </summary>
    private static List<string> Bracket(JsonElement line) =>
        line.GetProperty("standings").EnumerateArray()
            .Select(s => s.GetProperty("name").GetString() + " " + s.GetProperty("score") + " " + s.GetProperty("rank") + " " + s.GetProperty("prize")).Order().ToList();

    /// <summary>The `tournament-server` verb on a free loopback port, with <paramref name="extra"/> options; the caller kills it.</summary>
    internal static Process StartServer(string data, out string address, params string[] extra)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so a fixed one cannot clash with another
        // process; the real port is known only from the line the server prints.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Bingo.dll"), "tournament-server", "--urls", "http://127.0.0.1:0", "--data", data, "--workers", "2" }.Concat(extra))
            start.ArgumentList.Add(a);
        start.Environment["BINGO_DATA_DIR"] = data;
        var process = Process.Start(start)!;
        // Blocks until the server prints a line. If its output closes first, the null becomes an
        // empty string, which fails the match below.
        var line = process.StandardOutput.ReadLine() ?? "";
        var match = Listening().Match(line);
        if (!match.Success)
        {
            // Killed before its error stream is read to the end, a read that would otherwise last
            // as long as the server lives.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the server did not start: " + line + process.StandardError.ReadToEnd());
        }
        // The empty handler throws the text away; reading goes on so that a full error pipe cannot
        // block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        address = match.Groups[1].Value;
        return process;
    }

    /// <summary>
    /// The group takes the non-blank characters after "on". The space behind them is required, so a
    /// line that ends with the address does not match.
    /// </summary>
    [GeneratedRegex(@"listening on (\S+) ")]
    private static partial Regex Listening();

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
