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
    private const int BoardSize = 5;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", Render);
        app.MapGet("/app.js", () => Results.Text(Script, "text/javascript", Encoding.UTF8));
    }

    private static async Task<IResult> Render(HttpContext http, ITournamentStore store)
    {
        var tournaments = await store.TournamentsAsync(http.RequestAborted).ConfigureAwait(false);
        var open = await store.OpenBracketsAsync(http.RequestAborted).ConfigureAwait(false);
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tavrin Bingo tournaments</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em}table{border-collapse:collapse;margin-bottom:1.5em}td,th{border:1px solid #999;padding:.3em .6em}</style>")
            .Append("</head><body><h1>Tavrin Bingo tournaments</h1>");
        html.Append("<table id=\"tournaments\"><thead><tr><th>Tournament</th><th>Entry</th><th>Field</th><th>Prizes</th><th>Open brackets</th></tr></thead><tbody>");
        foreach (var t in tournaments)
        {
            html.Append("<tr data-tournament=\"").Append(E(t.Id)).Append("\"><td>").Append(E(t.Name)).Append("</td><td>").Append(E(t.Fee.Display))
                .Append("</td><td>").Append(t.FieldSize).Append("</td><td>")
                .Append(E(t.Prizes.Count == 0 ? "none" : string.Join(", ", t.Prizes.Select(p => new Arena.Amount(t.Fee.Currency, p).Display))))
                .Append("</td><td class=\"open\">").Append(E(OpenText(open.Where(b => b.TournamentId == t.Id)))).Append("</td></tr>");
        }
        html.Append("</tbody></table><h2>Leaderboards (all time)</h2>");
        foreach (var t in tournaments)
        {
            var rows = await store.LeaderboardAsync(t.Id, null, http.RequestAborted).ConfigureAwait(false);
            html.Append("<h3>").Append(E(t.Name)).Append("</h3>");
            if (rows.Count == 0)
            {
                html.Append("<p>No verified results yet.</p>");
                continue;
            }
            html.Append("<table class=\"board\" data-tournament=\"").Append(E(t.Id)).Append("\"><tr><th>Player</th><th>Best score</th></tr>");
            foreach (var r in rows.Take(BoardSize)) html.Append("<tr><td>").Append(E(r.Player)).Append("</td><td>").Append(r.Score).Append("</td></tr>");
            html.Append("</table>");
        }
        html.Append("<script src=\"/app.js\"></script></body></html>");
        http.Response.Headers.ContentSecurityPolicy = "default-src 'self'; style-src 'unsafe-inline'";
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>"entries/field" per open bracket, as the script writes it too.</summary>
    public static string OpenText(IEnumerable<BracketSummary> open)
    {
        var list = open.Select(b => b.Entries + "/" + b.FieldSize).ToList();
        return list.Count == 0 ? "none" : string.Join(", ", list);
    }

    private static string E(string text) => WebUtility.HtmlEncode(text);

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
