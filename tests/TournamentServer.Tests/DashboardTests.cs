/*
 * Starts a server with a dashboard port of its own and takes one HTTP client through the ways in:
 * no key, a wrong bearer key, the right one, then the login form. The order matters because the
 * client keeps cookies: the refusals are checked before the login succeeds, and after it the same
 * keyless request is answered.
 */
using System.Net;
using System.Net.Http.Headers;
using TournamentServer.Cluster;

namespace TournamentServer.Tests;

/// <summary>The Orleans Dashboard: on its own loopback port only, and only with the admin key, as a bearer token or through the login form.</summary>
public sealed class DashboardTests
{
    [Fact]
    public async Task The_dashboard_opens_only_on_its_port_and_only_with_the_admin_key()
    {
        var port = SiloSetup.FreePort();
        await using var server = await TestServer.StartAsync(change: o => o with { Silo = new SiloOptions { DashboardPort = port } });
        using var publicPort = await server.Http.GetAsync("/dashboard/");
        Assert.Equal(HttpStatusCode.NotFound, publicPort.StatusCode);

        // Redirects stay unfollowed so that the answer pointing to /login can itself be asserted;
        // the kept cookie is what carries the login into the last request.
        using var handler = new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true };
        using var board = new HttpClient(handler) { BaseAddress = new Uri("http://127.0.0.1:" + port), Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal((HttpStatusCode.Redirect, "/login"), await StatusAsync(board, "/dashboard/", null));
        Assert.Equal((HttpStatusCode.Redirect, "/login"), await StatusAsync(board, "/dashboard/", "not-the-admin-key"));
        Assert.Equal((HttpStatusCode.OK, ""), await StatusAsync(board, "/dashboard/", TestServer.AdminKey));

        using (var wrong = await board.PostAsync("/login", new FormUrlEncodedContent([new("key", "not-the-admin-key")])))
            Assert.Equal(HttpStatusCode.Forbidden, wrong.StatusCode);
        // The refused login must not have left a cookie that opens the board.
        Assert.Equal((HttpStatusCode.Redirect, "/login"), await StatusAsync(board, "/dashboard/", null));
        using (var right = await board.PostAsync("/login", new FormUrlEncodedContent([new("key", TestServer.AdminKey)])))
        {
            Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
            // GetValues throws when the header is missing and Single fails on a second cookie, so
            // exactly one is set.
            var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie"));
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(TestServer.AdminKey, cookie, StringComparison.Ordinal);
        }
        Assert.Equal((HttpStatusCode.OK, ""), await StatusAsync(board, "/dashboard/", null));
    }

    private static async Task<(HttpStatusCode, string)> StatusAsync(HttpClient client, string path, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var answer = await client.SendAsync(request);
        // An answer without a Location header gives "", which is why OK is paired with "" above.
        return (answer.StatusCode, answer.Headers.Location?.ToString() ?? "");
    }
}
