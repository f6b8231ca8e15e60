/*
 * Turns request headers into a player or an admin decision for the endpoint handlers. PlayerAsync
 * takes the bearer token, hashes it and looks the hash up in the store; RefuseUnlessAdmin compares
 * a header with the configured key and needs no store. Both hand back a ready answer that the
 * handler returns as it is.
 */
using Microsoft.AspNetCore.Http;
using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Api;

/// <summary>Who is calling: the player a bearer token belongs to.</summary>
public static class Caller
{
    public const string AdminHeader = "X-Admin-Key";

    /// <summary>The token of an "Authorization: Bearer" header; null when there is none.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        // The scheme matches in any case. A missing header reads as empty text and fails here too.
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[prefix.Length..].Trim();
        // A blank token or one over 200 characters counts as no token, so it is never hashed or
        // looked up.
        return token.Length is > 0 and <= 200 ? token : null;
    }

    /// <summary>The calling player, or the 401 answer.</summary>
    public static async Task<(PlayerRecord? Player, IResult? Refusal)> PlayerAsync(HttpContext http, ITournamentStore store)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(store);
        var token = BearerToken(http.Request);
        if (token == null) return (null, Wire.Error(401, "unauthorized", "this call needs \"Authorization: Bearer TOKEN\""));
        var player = await store.PlayerByTokenHashAsync(Tokens.Hash(token), http.RequestAborted).ConfigureAwait(false);
        // Exactly one half of the pair is set, which is why callers test the player and then use
        // the refusal with a "!".
        return player == null ? (null, Wire.Error(401, "unauthorized", "the token belongs to no player")) : (player, null);
    }

    /// <summary>Null when the admin key is given; otherwise the refusal.</summary>
    public static IResult? RefuseUnlessAdmin(HttpContext http, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(options);
        // With no key configured, every request is refused before its header is read.
        if (options.AdminKey == null) return Wire.Error(403, "admin_closed", "the admin API is closed: the server was started without --admin-key-file");
        var given = http.Request.Headers[AdminHeader].ToString();
        if (given.Length == 0) return Wire.Error(401, "unauthorized", "the admin API needs the \"" + AdminHeader + "\" header");
        return Tokens.SameSecret(given, options.AdminKey) ? null : Wire.Error(403, "forbidden", "wrong admin key");
    }
}
