/*
 * Builds the public page on the server for each request and serves a script that keeps one part of
 * it current. Map wires both routes; Render reads tournaments, open brackets and leaderboards from
 * the store and appends them to one HTML string. The script then polls /v1/tournaments and
 * rewrites only the open-brackets cells, so leaderboards change only on a reload. Server and
 * script are tied by the data-tournament attribute, the "open" class and the text format of
 * OpenText, which have to change together.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Web;

/// <summary>
/// The public page at "/": the tournaments, their open brackets (a small script keeps the counts live) and
/// the all-time leaderboards. Every shown text is HTML-encoded; the script is served from the server itself.
/// </summary>
public static class HomePage
{
    /// <summary>
    /// Caps the rows shown per leaderboard, not the rows asked of the store.
    /// </summary>
    private const int BoardSize = 5;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", Render);
        app.MapGet("/app.js", () => Results.Text(Script, "text/javascript", Encoding.UTF8));
    }

    /// <summary>
    /// Every store call takes the request's abort token, so a visitor who leaves cancels the
    /// remaining queries. Nothing is sent until the whole page is built, so a store failure never
    /// leaves half a page.
    /// </summary>
    private static async Task<IResult> Render(HttpContext http, ITournamentStore store)
    {
        var tournaments = await store.TournamentsAsync(http.RequestAborted).ConfigureAwait(false);
        var open = await store.OpenBracketsAsync(http.RequestAborted).ConfigureAwait(false);
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tavrin Bingo tournaments</title>")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><style>").Append(Style).Append("</style>")
            .Append("</head><body><header><h1>Tavrin Bingo tournaments</h1><p>Two-minute rounds of skill and speed. Every player of a bracket ")
            .Append("plays the same balls; only replayed, verified rounds rank.</p></header><main>");
        html.Append("<section><h2>Tournaments</h2><table id=\"tournaments\"><thead><tr><th>Tournament</th><th>Entry</th><th>Field</th><th>Prizes</th><th>Open brackets</th></tr></thead><tbody>");
        foreach (var t in tournaments)
        {
            // The script finds this row by its data-tournament value and overwrites the "open"
            // cell. Prizes are bare amounts, shown in the currency of the entry fee.
            html.Append("<tr data-tournament=\"").Append(E(t.Id)).Append("\"><td>").Append(E(t.Name)).Append("</td><td>").Append(E(t.Fee.Display))
                .Append("</td><td>").Append(t.FieldSize).Append("</td><td>")
                .Append(E(t.Prizes.Count == 0 ? "none" : string.Join(", ", t.Prizes.Select(p => new Arena.Amount(t.Fee.Currency, p).Display))))
                .Append("</td><td class=\"open\">").Append(E(OpenText(open.Where(b => b.TournamentId == t.Id)))).Append("</td></tr>");
        }
        html.Append("</tbody></table></section><section><h2>Leaderboards (all time)</h2><div class=\"boards\">");
        foreach (var t in tournaments)
        {
            // One query runs per tournament, each after the last, so the page's load time grows
            // with the number of tournaments.
            var rows = await store.LeaderboardAsync(t.Id, null, http.RequestAborted).ConfigureAwait(false);
            html.Append("<article><h3>").Append(E(t.Name)).Append("</h3>");
            if (rows.Count == 0)
            {
                // This branch closes the article itself, because the continue skips the shared
                // closing tags below.
                html.Append("<p class=\"empty\">No verified results yet.</p></article>");
                continue;
            }
            html.Append("<table class=\"board\" data-tournament=\"").Append(E(t.Id)).Append("\"><tr><th>#</th><th>Player</th><th>Best score</th></tr>");
            // Takes the first rows as they come, so both the cut and the ranks rely on the store
            // returning the best scores first.
            var shown = rows.Take(BoardSize).ToList();
            for (var i = 0; i < shown.Count; i++)
            {
                var r = shown[i];
                // equal scores share a rank, as the brackets rank them
                var rank = shown.FindIndex(o => o.Score == r.Score) + 1;
                // The rank is the position of the first row with the same score: 900, 700, 700,
                // 500 gives 1, 2, 2, 4.
                html.Append("<tr><td class=\"rank\">").Append(rank).Append("</td><td>").Append(E(r.Player)).Append("</td><td class=\"score\">")
                    .Append(r.Score.ToString("n0", System.Globalization.CultureInfo.InvariantCulture)).Append("</td></tr>");
            }
            html.Append("</table></article>");
        }
        html.Append("</div></section></main><script src=\"/app.js\"></script></body></html>");
        // Lets the browser load scripts and fetch data from this server only, which is why the
        // script has its own route; the inline style block needs the exception.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'self'; style-src 'unsafe-inline'";
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>"entries/field" per open bracket, as the script writes it too.</summary>
    public static string OpenText(IEnumerable<BracketSummary> open)
    {
        // Brackets with 3 and 1 entries in fields of 8 give "3/8, 1/8"; no open bracket gives
        // "none".
        var list = open.Select(b => b.Entries + "/" + b.FieldSize).ToList();
        return list.Count == 0 ? "none" : string.Join(", ", list);
    }

    /// <summary>
    /// Double quotes are encoded too, so the result also fits inside the double-quoted attributes
    /// above.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>The game's own colours: deep violet, gold titles, white cards.</summary>
    private const string Style = """
        body{margin:0;font-family:"DejaVu Sans",system-ui,sans-serif;background:linear-gradient(160deg,#2a1060,#120638);color:#f4f0ff;min-height:100vh}
        header{padding:2em 2em 1em}header h1{margin:0;color:#ffc93c;font-size:2.2em;letter-spacing:.02em}header p{margin:.4em 0 0;color:#cbbff0}
        main{padding:0 2em 2em}h2{color:#ffc93c;font-size:1.3em;margin:1.2em 0 .6em}
        table{border-collapse:collapse;background:#fbfaff;color:#231448;border-radius:12px;overflow:hidden;box-shadow:0 6px 18px #0006}
        th{background:#5b2bb5;color:#fff;text-align:left;padding:.55em .9em;font-size:.9em}td{padding:.5em .9em;border-top:1px solid #e4dcf7}
        td.open{font-weight:bold;color:#5b2bb5}section{overflow-x:auto}.boards{display:grid;grid-template-columns:repeat(auto-fill,minmax(16em,1fr));gap:1em}
        article{background:#ffffff14;border-radius:12px;padding:.2em 1em 1em}article h3{margin:.6em 0;color:#fff}
        article table{width:100%}td.rank{color:#8a6d00;font-weight:bold;width:2em}td.score{text-align:right;font-variant-numeric:tabular-nums}
        .empty{color:#b9acdf;font-style:italic}
        """;

    /// <summary>
    /// A failed or non-OK answer leaves the last counts standing until a later tick. Tournaments
    /// without a row on the loaded page are skipped. The selector asks for a tr because the
    /// leaderboard tables carry the same attribute, and textContent keeps the counts from being
    /// parsed as markup.
    /// </summary>
    private const string Script = """
        "use strict";
        async function refresh() {
          try {
            const answer = await fetch("/v1/tournaments", { cache: "no-store" });
            if (!answer.ok) return;
            const body = await answer.json();
            for (const t of body.tournaments) {
              const row = document.querySelector('tr[data-tournament="' + CSS.escape(t.id) + '"] td.open');
              if (!row) continue;
              const list = t.open_brackets.map(b => b.entries + "/" + t.field_size);
              row.textContent = list.length === 0 ? "none" : list.join(", ");
            }
          } catch (e) {
            // the next tick tries again
          }
        }
        setInterval(refresh, 1000);
        """;
}
