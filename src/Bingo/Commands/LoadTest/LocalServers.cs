using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bingo.Platform;

namespace Bingo.Commands.LoadTest;

/// <summary>
/// How local servers for a load run: one database (PostgreSQL, or for one server alone SQLite in a throwaway folder),
/// replays per server, one fast clock for all, and arguments added to each ("{n}" in one becomes the server's number).
/// </summary>
public sealed record LocalServerSpec(string? Database, int Workers, double ClockScale, IReadOnlyList<string> ExtraArguments)
{
    /// <summary>Where the fast clocks of all the servers run from, so they agree however late one starts.</summary>
    public long ClockOrigin { get; init; } = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A folder where each server's output goes, as server{n}.log; null keeps none.</summary>
    public string? LogFolder { get; init; }
}

/// <summary>
/// Tournament servers of this program on 127.0.0.1, each on a port of its own that it keeps when started again; one
/// can be killed outright (as a machine dies) and started again. Disposing stops every one.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    private readonly LocalServerSpec spec;
    private readonly int[] ports;
    private readonly Process?[] processes;
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "bingo-servers-" + Guid.NewGuid().ToString("N"));

    private LocalServers(LocalServerSpec spec, int count)
    {
        this.spec = spec;
        ports = [.. Enumerable.Range(0, count).Select(_ => FreePort())];
        processes = new Process?[count];
    }

    public int Count => ports.Length;

    public IReadOnlyList<string> Addresses => [.. ports.Select(p => "http://127.0.0.1:" + p.ToString(CultureInfo.InvariantCulture) + "/")];

    public static async Task<LocalServers> StartAsync(LocalServerSpec spec, int count, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(spec);
        if (count > 1 && spec.Database == null) throw new ArgumentException("servers share a PostgreSQL database; SQLite is for one server alone");
        // made here, or every line written to it would be lost without a word
        if (spec.LogFolder != null) Directory.CreateDirectory(spec.LogFolder);
        var servers = new LocalServers(spec, count);
        try
        {
            // they migrate one database at once; the schema's lock lets one do it
            await Task.WhenAll(Enumerable.Range(0, count).Select(i => servers.StartAsync(i, cancel))).ConfigureAwait(false);
            return servers;
        }
        catch
        {
            await servers.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Starts server <paramref name="server"/> (again) and waits until it listens.</summary>
    public async Task StartAsync(int server, CancellationToken cancel)
    {
        if (processes[server] is { HasExited: false }) throw new InvalidOperationException("server " + server + " is running");
        processes[server]?.Dispose();
        var number = server.ToString(CultureInfo.InvariantCulture);
        List<string> arguments =
        [
            "tournament-server", "--urls", "http://127.0.0.1:" + ports[server].ToString(CultureInfo.InvariantCulture),
            "--workers", spec.Workers.ToString(CultureInfo.InvariantCulture),
            "--test-clock-scale", spec.ClockScale.ToString(CultureInfo.InvariantCulture),
            "--test-clock-origin", spec.ClockOrigin.ToString(CultureInfo.InvariantCulture),
        ];
        if (spec.Database != null) arguments.AddRange(["--db", spec.Database]);
        else arguments.AddRange(["--data", dataFolder]);
        arguments.AddRange(spec.ExtraArguments.Select(a => a.Replace("{n}", number, StringComparison.Ordinal)));
        var start = SelfLauncher.Start(arguments);
        var process = Process.Start(start) ?? throw new InvalidOperationException("server " + server + " did not start");
        processes[server] = process;
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var said = new List<string>();
        var log = spec.LogFolder == null ? null : Path.Combine(spec.LogFolder, "server" + number + ".log");
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data == null) return;
            Keep(log, line.Data);
            if (line.Data.Contains("listening on", StringComparison.Ordinal)) listening.TrySetResult();
        };
        // a server's warnings are read so its pipe never fills; the last few tell why one did not start
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data == null) return;
            Keep(log, line.Data);
            lock (said)
            {
                said.Add(line.Data);
                if (said.Count > 20) said.RemoveAt(0);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(StartLimit);
        var exited = process.WaitForExitAsync(limit.Token);
        var first = await Task.WhenAny(listening.Task, exited).ConfigureAwait(false);
        if (first != listening.Task)
        {
            Kill(server);
            string why;
            lock (said) why = string.Join(" | ", said);
            throw new InvalidOperationException("server " + server + " did not start listening: " + (why.Length > 0 ? why : "no word from it"));
        }
    }

    private readonly Lock logGate = new();

    // a server's log is a courtesy: a folder that cannot be written loses it, not the run
    private void Keep(string? log, string line)
    {
        if (log == null) return;
        lock (logGate)
        {
            try { File.AppendAllText(log, line + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The process of a running server; null when it is not running.</summary>
    public int? ProcessId(int server) => processes[server] is { HasExited: false } p ? p.Id : null;

    /// <summary>Kills server <paramref name="server"/> and its replay workers at once, with no chance to finish anything.</summary>
    public void Kill(int server)
    {
        var process = processes[server];
        if (process == null) return;
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        try { process.WaitForExit(TimeSpan.FromSeconds(10)); } catch (InvalidOperationException) { }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public ValueTask DisposeAsync()
    {
        for (var i = 0; i < processes.Length; i++)
        {
            Kill(i);
            processes[i]?.Dispose();
            processes[i] = null;
        }
        try { if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ValueTask.CompletedTask;
    }
}
