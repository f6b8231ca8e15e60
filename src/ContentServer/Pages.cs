/*
 * Builds two HTML pages as strings from the content folder's entries for one store. Both public
 * methods walk the game ids, read fields through a tolerant reader, encode the text and pass the
 * finished body to a shared page shell. The server argument must end in a slash, because relative
 * paths are appended to it directly.
 */
using System.Net;
using System.Text;

namespace ContentServer;

/// <summary>The two web pages the game's links open on the desktop: the maker's list of games and one game's page.</summary>
public static class Pages
{
    public const string Store = "Arena";

    public static string AllGames(ContentFolder content, string server)
    {
        ArgumentNullException.ThrowIfNull(content);
        var body = new StringBuilder("<h1>Tavrin Games</h1><p>Our games on the Arena tournament platform.</p><ul>");
        foreach (var id in content.GameIds())
        {
            var entry = content.Entry(id, Store);
            // Only an explicit false hides a game; an entry without "enabled" is listed.
            if (entry == null || entry["enabled"]?.GetValue<bool>() == false) continue;
            var appId = Text(entry, "id");
            var name = Enc(Text(entry, "name"));
            body.Append("<li><img src=\"").Append(server).Append("promo/").Append(id).Append("/icon.png\" alt=\"\"> ");
            // An id that fails the check leaves the name as plain text, so the game is still
            // listed.
            body.Append(ContentFolder.IsAppId(appId) ? $"<a href=\"{server}game/{appId}\">{name}</a>" : name);
            body.Append(" <em>").Append(Enc(Text(entry, "tag"))).Append("</em></li>");
        }
        return Page("Tavrin Games", body.Append("</ul>").ToString());
    }

    /// <summary>
    /// Returns the page of the first entry whose id equals appId exactly, or null when none does.
    /// </summary>
    public static string? Game(ContentFolder content, string appId, string server)
    {
        ArgumentNullException.ThrowIfNull(content);
        foreach (var id in content.GameIds())
        {
            var entry = content.Entry(id, Store);
            if (entry == null || Text(entry, "id") != appId) continue;
            var body = $"<img src=\"{server}promo/{id}/icon.png\" alt=\"\"><h1>{Enc(Text(entry, "name"))}</h1><p>{Enc(Text(entry, "tag"))}</p>" +
                       $"<p><a href=\"{server}\">All our games</a></p>";
            return Page(Text(entry, "name"), body);
        }
        return null;
    }

    /// <summary>
    /// A missing key, a JSON null or a value that is not a string, such as 5, gives "".
    /// </summary>
    private static string Text(System.Text.Json.Nodes.JsonObject entry, string key)
    {
        try { return entry[key]?.GetValue<string>() ?? ""; }
        catch (InvalidOperationException) { return ""; }
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Encodes the title but inserts the body as is, so callers pass a raw title and encode text
    /// within the body themselves.
    /// </summary>
    private static string Page(string title, string body) =>
        "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + Enc(title) + "</title>" +
        "<style>body{font-family:sans-serif;background:#2b1b4f;color:#fff;max-width:40em;margin:2em auto}a{color:#ffd54f}" +
        "img{width:96px;height:96px;vertical-align:middle;margin:6px}li{list-style:none}</style></head><body>" + body + "</body></html>";
}
