using System.Diagnostics;
using System.Globalization;

namespace Arena.Tests;

/// <summary>
/// Several copies of the program on one data folder, started close together: each opens the store, plays
/// a match and closes it, again and again, while the others do the same. No copy may lose a match to
/// another copy's recovery.
/// </summary>
public sealed class SharedFolderTests
{
    private const int Copies = 4;
    private const int MatchesEach = 12;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task CopiesOnOneFolderLoseNoMatch()
    {
        using var folder = new TempFolder();
        var copies = Enumerable.Range(0, Copies).Select(i =>
        {
            var copy = StartCopy(folder.Path, i);
            Thread.Sleep(30);
            return copy;
        }).ToList();

        var lines = new List<string>();
        foreach (var copy in copies)
        {
            using (copy)
            {
                var output = copy.StandardOutput.ReadToEndAsync();
                var errors = copy.StandardError.ReadToEndAsync();
                using (var patience = new CancellationTokenSource(Patience))
                {
                    try { await copy.WaitForExitAsync(patience.Token); }
                    catch (OperationCanceledException) { copy.Kill(); }
                }
                await copy.WaitForExitAsync();
                Assert.True(copy.ExitCode == 0, "a copy failed:\n" + await errors);
                lines.AddRange((await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }
        }

        Assert.Equal(Copies * MatchesEach, lines.Count);
        Assert.All(lines, line => Assert.EndsWith(" " + FinishStatus.Finished, line, StringComparison.Ordinal));
        using var store = ArenaStore.Open(folder.Path);
        Assert.Empty(store.RecoveredOnOpen);
        Assert.Equal((Copies * MatchesEach, 0), (store.Summary().Finished, store.Summary().Abandoned));
        Assert.Empty(StoreAudit.Problems(folder.File(ArenaStore.FileName), WalletRules.Standard));
    }

    private static Process StartCopy(string folder, int seed)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Arena.Stress.dll"));
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add("share");
        start.ArgumentList.Add(MatchesEach.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start)!;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
