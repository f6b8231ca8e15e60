/*
 * Runs a load-test call against two loopback addresses, the first failing in a chosen way and the
 * second healthy, and checks whether the call moves on. The retry counter and the healthy server's
 * own call count tell a call handed over from a refusal passed back.
 */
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
        // Without a canned server the address points at a port where nothing listens, so the
        // connection itself fails.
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
            // The healthy server saw no call, so the 409 was not tried elsewhere and then
            // reported.
            Assert.Equal(0, good.Calls);
        }
    }

    private static int ClosedPort() => CannedServer.FreePort();
}
