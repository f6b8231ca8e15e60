/*
 * Guards the cluster dashboard, which shares the web app's pipeline but answers on a separate
 * local port. The middleware added by Map compares each connection's local port: other ports pass
 * through except for dashboard paths, and the dashboard's port lets a request on only once
 * Admitted accepts it. LoginAsync trades the admin key for a cookie holding the session token,
 * which Admitted then compares on later requests. The token is made once per instance, so the same
 * instance must serve both steps.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orleans.Dashboard;
using TournamentServer.Api;
using TournamentServer.Play;

namespace TournamentServer.Cluster;

/// <summary>
/// The Orleans Dashboard on its own port on 127.0.0.1, opened only with the admin key: as a bearer token, or through the
/// login form, which sets a session cookie (the key never travels in a URL, so no log holds it). The public port serves none of it.
/// </summary>
public sealed class DashboardGate
{
    public const string Prefix = "/dashboard";
    public const string LoginPath = "/login";
    public const string CookieName = "bingo_dashboard";
    private readonly int port;
    private readonly string adminKey;

    // one session per server run: a restart signs everyone out
    private readonly string session = Tokens.NewToken();

    /// <summary>
    /// Throws on a null or empty key, so a gate cannot exist without one.
    /// </summary>
    public DashboardGate(int port, string adminKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(adminKey);
        this.port = port;
        this.adminKey = adminKey;
    }

    public string Url => "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Use(async (http, next) =>
        {
            var path = http.Request.Path;
            // The port the connection arrived on decides, not the Host header, which the client
            // chooses.
            if (http.Connection.LocalPort != port)
            {
                // StartsWithSegments matches whole segments: /dashboard/x is hidden here, while
                // /dashboards goes on to the other endpoints.
                if (path.StartsWithSegments(Prefix)) http.Response.StatusCode = StatusCodes.Status404NotFound;
                else await next(http).ConfigureAwait(false);
                return;
            }
            // The login path is tested before admission; otherwise a visitor without a session
            // would be redirected to it forever. Of the refused requests, only a GET is sent to
            // the form, and other methods get a plain 401.
            if (path == LoginPath) await LoginAsync(http).ConfigureAwait(false);
            else if (!path.StartsWithSegments(Prefix)) http.Response.Redirect(Prefix + "/");
            else if (Admitted(http.Request)) await next(http).ConfigureAwait(false);
            else if (HttpMethods.IsGet(http.Request.Method)) http.Response.Redirect(LoginPath);
            else http.Response.StatusCode = StatusCodes.Status401Unauthorized;
        });
        app.MapOrleansDashboard(routePrefix: Prefix);
    }

    /// <summary>
    /// Either proof is enough: a missing or wrong bearer token still leaves the cookie to be tried.
    /// </summary>
    public bool Admitted(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Caller.BearerToken(request) is { } key && Tokens.SameSecret(key, adminKey)) return true;
        return request.Cookies.TryGetValue(CookieName, out var cookie) && Tokens.SameSecret(cookie, session);
    }

    private async Task LoginAsync(HttpContext http)
    {
        var failed = false;
        if (HttpMethods.IsPost(http.Request.Method) && http.Request.HasFormContentType)
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            // A form without the field yields empty text, which is compared like any other wrong
            // key.
            if (Tokens.SameSecret(form["key"].ToString(), adminKey))
            {
                // The cookie carries the session token rather than the admin key, and has no
                // expiry, so the browser treats it as a session cookie. Scripts cannot read it,
                // and requests started from other sites do not carry it.
                http.Response.Cookies.Append(CookieName, session,
                    new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/", IsEssential = true });
                http.Response.Redirect(Prefix + "/");
                return;
            }
            failed = true;
        }
        else if (!HttpMethods.IsGet(http.Request.Method))
        {
            // A POST whose body is not a form ends here as well, alongside methods such as PUT.
            http.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        // A wrong key gets the same form again with 403 and a message; a plain GET gets it with
        // 200.
        http.Response.StatusCode = failed ? StatusCodes.Status403Forbidden : StatusCodes.Status200OK;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(LoginPage(failed), http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Only the failed flag varies the page; nothing the visitor typed is written back into it.
    /// </summary>
    private static string LoginPage(bool failed) => $"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Tournament cluster</title></head>
        <body style="font-family: sans-serif; max-width: 28em; margin: 4em auto">
        <h1>Tournament cluster</h1>
        <p>The dashboard opens with the server's admin key.</p>
        {(failed ? "<p style=\"color: #a00\">" + WebUtility.HtmlEncode("That is not the admin key.") + "</p>" : "")}
        <form method="post" action="{LoginPath}">
        <label>Admin key <input type="password" name="key" autocomplete="current-password" autofocus required></label>
        <button type="submit">Open</button>
        </form>
        </body></html>
        """;
}
