using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Bingo.Commands;
using ContentServer;
using Engine;

namespace Bingo.Tests.Content;

/// <summary>
/// A temporary player folder and a copy of the shipped content, with our content server started on a free
/// loopback port; the game side and the content verb run against it with one-second time-outs.
/// </summary>
public sealed class ContentTestbed : IAsyncDisposable
{
    public const double TimeoutSeconds = 1;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "bingo-content-" + Guid.NewGuid().ToString("N"));
    public string DataRoot => Path.Combine(Root, "player");
    public string ContentFolder => Path.Combine(Root, "content");
    public ContentServerHost? Server { get; private set; }

    public static string ProgramVersion => typeof(Bingo.Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public ContentTestbed()
    {
        CopyFolder(ContentServerHost.DefaultContentFolder, ContentFolder);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public async Task<string> StartServer(int port = 0)
    {
        Server = await ContentServerHost.StartAsync(ContentFolder, port);
        return Server.Address;
    }

    public async Task StopServer()
    {
        if (Server == null) return;
        await Server.DisposeAsync();
        Server = null;
    }

    /// <summary>A loopback port that nothing listens on (at the moment of asking).</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Runs the content verb in this process against the address, in the testbed's player folder.</summary>
    public (int code, JsonElement json, string log) Content(string address, string? store = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var log = new System.Text.StringBuilder();
        void Collect(LogType type, string line) { lock (log) log.Append(line).Append('\n'); }
        Application.SetDataRoot(DataRoot);
        // the test host is not the program: give the program's version, which the news items are meant for
        var savedVersion = Application.version;
        Application.version = ProgramVersion;
        Debug.MessageLogged += Collect;
        int code;
        try { code = ContentCommand.Run(new ContentCommand.Options(address, TimeoutSeconds, store), stdout, stderr); }
        finally
        {
            Debug.MessageLogged -= Collect;
            Application.version = savedVersion;
        }
        log.Append(stderr);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line of JSON, got:\n" + stdout);
        return (code, JsonDocument.Parse(lines[0]).RootElement.Clone(), log.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        await StopServer();
        Application.SetDataRoot(null);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
