using System.Net;
using System.Net.Sockets;
using System.Text;
using Bingo.Commands.LoadTest;

namespace Bingo.Tests;

/// <summary>The load's calls: a server that does not answer, or answers 503, hands the call to the next; any other refusal stands.</summary>
public sealed class ServerSpreadTests
{
    [Theory]
    [InlineData("closed", true)]
    [InlineData("503", true)]
    [InlineData("409", false)]
    public async Task A_call_goes_to_the_next_server_only_when_its_own_cannot_answer(string first, bool retried)
    {
        using var good = new CannedServer(200, "{\"status\":\"ok\"}");
        using var bad = first == "closed" ? null : new CannedServer(int.Parse(first, System.Globalization.CultureInfo.InvariantCulture), "{\"error\":\"x\"}");
        var badAddress = bad?.Address ?? "http://127.0.0.1:" + ClosedPort() + "/";
        using var spread = new ServerSpread([badAddress, good.Address], TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10));
        if (retried)
        {
            var health = await spread.CallAsync(0, (c, ct) => c.HealthAsync(ct), CancellationToken.None);
            Assert.Equal("ok", health.GetProperty("status").GetString());
            Assert.Equal(1, spread.Retried);
        }
        else
        {
            var refusal = await Assert.ThrowsAsync<ServerRefusalException>(() => spread.CallAsync(0, (c, ct) => c.HealthAsync(ct), CancellationToken.None));
            Assert.Equal(409, refusal.Status);
            Assert.Equal(0, spread.Retried);
            Assert.Equal(0, good.Calls);
        }
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A loopback server that answers every request alike.</summary>
    private sealed class CannedServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private int calls;

        public CannedServer(int status, string body)
        {
            var port = ClosedPort();
            Address = "http://127.0.0.1:" + port + "/";
            listener.Prefixes.Add(Address);
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext context;
                    try { context = await listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    Interlocked.Increment(ref calls);
                    context.Response.StatusCode = status;
                    var bytes = Encoding.UTF8.GetBytes(body);
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
            });
        }

        public string Address { get; }

        public int Calls => Volatile.Read(ref calls);

        public void Dispose() => listener.Close();
    }
}
