/*
 * Shapes the JSON that the API sends. Ok and Error wrap a body into an HTTP result with one shared
 * set of serializer options, while the other methods turn records into anonymous objects whose
 * property names become the public field names. Time, Seed and Fee are the building blocks those
 * shapes share, so a format changed there changes in each shape using it.
 */
using System.Globalization;
using System.Text.Json;
using Arena;
using Microsoft.AspNetCore.Http;
using TournamentServer.Cluster;
using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Api;

/// <summary>The wire format: JSON in snake_case, times in ISO 8601 UTC, seeds as decimal strings.</summary>
public static class Wire
{
    /// <summary>
    /// Renaming a C# property in a shape below renames the wire field too: EntryId is sent as
    /// entry_id.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    public static IResult Ok(object body, int status = StatusCodes.Status200OK) => Results.Json(body, Json, statusCode: status);

    /// <summary>An error answer: a short code, a line for people, never a stack trace or a statement.</summary>
    public static IResult Error(int status, string code, string message) => Results.Json(new { Error = code, Message = message }, Json, statusCode: status);

    /// <summary>
    /// Converting to UTC first makes the literal Z true: 14:00 at +02:00 is written as
    /// 12:00:00.000Z.
    /// </summary>
    public static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sent as text because a reader that holds JSON numbers as doubles loses exactness above 2^53,
    /// and a ulong goes far beyond that.
    /// </summary>
    public static string Seed(ulong seed) => seed.ToString(CultureInfo.InvariantCulture);

    public static object Fee(Amount fee) => new { Amount = fee.Units, Currency = fee.Currency.Code() };

    /// <summary>
    /// The brackets are not filtered here: the caller passes just those of this tournament.
    /// </summary>
    public static object Tournament(TournamentDefinition t, IEnumerable<BracketSummary> open) => new
    {
        t.Id,
        t.Name,
        Fee = Fee(t.Fee),
        FieldSize = t.FieldSize,
        t.Prizes,
        Params = t.Parameters,
        t.Cards,
        t.BracketOpenMinutes,
        OpenBrackets = open.Select(b => new { BracketId = b.Id, b.Entries, Deadline = Time(b.Deadline) }),
    };

    public static object Ticket(EntryTicket e) => new
    {
        e.EntryId,
        e.BracketId,
        Tournament = e.Tournament.Id,
        Fee = Fee(e.Tournament.Fee),
        Seed = Seed(e.Seed),
        Params = e.Tournament.Parameters,
        e.Tournament.Cards,
        Deadline = Time(e.Deadline),
    };

    public static object Upload(ResultRecord r) => new { ResultId = r.Id, State = ResultStates.Public(r.State), r.Reason };

    public static object Result(ResultRecord r) => new
    {
        ResultId = r.Id,
        r.EntryId,
        State = ResultStates.Public(r.State),
        r.Reason,
        r.Claimed,
        r.Replayed,
        r.Rank,
    };

    /// <summary>
    /// The seed is null until the state is exactly "closed", so the public view does not reveal it
    /// while the bracket can still be played; an entrant gets it earlier, in the ticket.
    /// </summary>
    public static object Bracket(BracketStandings b) => new
    {
        BracketId = b.Id,
        b.State,
        Tournament = b.TournamentId,
        Deadline = Time(b.Deadline),
        b.FieldSize,
        Seed = b.State == "closed" ? Seed(b.Seed) : null,
        Entries = b.Entries.Select(e => new { e.Player, e.State, e.Score, e.Rank, e.Prize, e.ResultId }),
    };
}
