/*
 * Starts listening in its constructor and answers requests one at a time in a background task
 * until Dispose closes the listener. The answer function runs in that task while tests read Calls
 * from their own thread, so the count goes through Interlocked and Volatile.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bingo.Tests;

/// <summary>A loopback server that answers each request by its path: the same answer for all, or one per path.</summary>
internal sealed class CannedServer : IDisposable
{
    private readonly HttpListener listener = new();
    private int calls;

    public CannedServer(int status, string body) : this(_ => (status, body))
    {
    }

    public CannedServer(Func<string, (int Status, string Body)> answer)
    {
        Address = "http://127.0.0.1:" + FreePort() + "/";
        listener.Prefixes.Add(Address);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending wait throw, and that is how the loop ends
                // after Dispose.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Counted before the answer goes out, so a client that has its answer already
                // finds its request in Calls.
                Interlocked.Increment(ref calls);
                var (status, body) = answer(context.Request.Url?.AbsolutePath ?? "");
                context.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(body);
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        });
    }

    public string Address { get; }

    public int Calls => Volatile.Read(ref calls);

    /// <summary>
    /// Port 0 lets the system choose a free port; the probe is closed on return so that the caller
    /// can bind it.
    /// </summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose() => listener.Close();
}
