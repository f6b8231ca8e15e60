/*
 * Plays matches against a remote tournament server as one player and prints a JSON line for each,
 * then a closing line. PlayAsync makes first contact with an impatient client, obtains the token,
 * empties the outbox of older logs and runs PlayMatchAsync until the count is reached or a round
 * does not end. A match goes through wallet, entry, simulated round, wait, outbox, result and
 * bracket in that order. The name in you is settled by TokenAsync before any match, and Line uses
 * it to find the player's own standing.
 */
using System.Globalization;
using System.Text.Json;
using Arena.Remote;
using Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Bingo.Commands;

/// <summary>
/// `tour --tournament-server URL --name NAME`: a player of a tournament server, headless. Registers once (the
/// token kept in the data folder), enters, plays the round on the server's seed, parameters and cards, waits
/// as long as the round took to play, uploads the log through the outbox and follows the result and the
/// bracket until it closes. One line of JSON per match, as the local tour prints.
/// </summary>
public sealed class RemoteTour(Uri server, string name, RoundBot.Kind kind, string tournamentId, int width, int height, TextWriter stdout, TextWriter stderr)
{
    /// <summary>How long a closed-to-be bracket is followed after the player's own result is in.</summary>
    public static TimeSpan BracketPatience { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Begins as the name asked for and is replaced by the one saved or registered for this server,
    /// so comparisons with bracket entries use the name the server knows.
    /// </summary>
    private string you = name;

    /// <summary>
    /// The pause between two questions about a result or a bracket that is still open.
    /// </summary>
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(500);
    // the first call tells whether the server is there at all: a few quick tries, not the full patience
    private static readonly ResilienceSettings FirstContact = new() { Retries = 2, FirstDelay = TimeSpan.FromMilliseconds(500), TotalTimeout = TimeSpan.FromSeconds(20) };

    /// <summary>Plays <paramref name="matches"/> matches; null when the server does not answer (the caller plays locally).</summary>
    public async Task<int?> PlayAsync(int matches)
    {
        var folder = Application.persistentDataPath;
        using var outbox = UploadOutbox.Open(folder);
        using var client = TournamentClient.Create(server);
        IReadOnlyList<RemoteTournament> tournaments;
        using (var probe = TournamentClient.Create(server, FirstContact))
        {
            try
            {
                tournaments = await probe.TournamentsAsync().ConfigureAwait(false);
                // The token is fetched through the probe but set on the lasting client, whose
                // wallet, entry and result calls follow.
                client.Token = await TokenAsync(probe, folder).ConfigureAwait(false);
            }
            catch (TournamentServerException e) when (e.Unreachable)
            {
                // An unreachable server alone leads to null and local play; another server failure
                // passes through to the caller.
                Debug.LogWarning("RemoteTour - " + e.Message);
                return null;
            }
        }
        var sender = new OutboxSender(outbox, client);
        // what an earlier run stored and could not send goes first
        await sender.DrainAsync().ConfigureAwait(false);
        var tournament = tournaments.FirstOrDefault(t => t.Id == tournamentId);
        if (tournament == null)
        {
            await stderr.WriteLineAsync("tour: the server has no tournament '" + tournamentId + "' (it has " + string.Join(", ", tournaments.Select(t => t.Id)) + ")")
                .ConfigureAwait(false);
            return 2;
        }
        var played = 0;
        for (var i = 0; i < matches; i++)
        {
            // A round that does not end stops the whole run, and the matches played so far are
            // still reported.
            if (!await PlayMatchAsync(client, outbox, sender, tournament).ConfigureAwait(false)) break;
            played++;
        }
        await stdout.WriteLineAsync(JsonSerializer.Serialize(new Dictionary<string, object?> { ["scene"] = null, ["server"] = server.ToString(), ["matches"] = played }))
            .ConfigureAwait(false);
        // Exit code 0 needs the full number of matches, so 2 played out of 3 gives 1.
        return played == matches ? 0 : 1;
    }

    /// <summary>
    /// A credential saved for this server wins over the name asked for, so one data folder remains
    /// one player there. A different name is only mentioned on standard error.
    /// </summary>
    private async Task<string> TokenAsync(TournamentClient probe, string folder)
    {
        var tokens = new TokenFile(folder);
        if (tokens.Find(server) is { } known)
        {
            if (!string.Equals(known.Name, you, StringComparison.OrdinalIgnoreCase))
                await stderr.WriteLineAsync("tour: this data folder plays on " + server + " as " + known.Name + "; --name " + you + " is not used").ConfigureAwait(false);
            you = known.Name;
            return known.Token;
        }
        var registration = await probe.RegisterAsync(you).ConfigureAwait(false);
        // Saved at once, so that a later run on this folder finds the token and does not register
        // again.
        tokens.Save(server, new TokenFile.Credentials(registration.Name, registration.Token));
        you = registration.Name;
        Debug.Log("RemoteTour - registered on " + server + " as " + registration.Name);
        return registration.Token;
    }

    private async Task<bool> PlayMatchAsync(TournamentClient client, UploadOutbox outbox, OutboxSender sender, RemoteTournament tournament)
    {
        // Read before entering, so that the difference to the later balance includes the entry
        // fee.
        var before = Balance(await client.WalletAsync().ConfigureAwait(false), tournament.Fee.Currency);
        // A new key for each match makes it an entry of its own and not a repeat of the last one.
        var ticket = await client.EnterAsync(tournament.Id, Guid.NewGuid().ToString("N")).ConfigureAwait(false);
        // Started before the simulation, so the time spent simulating counts towards the wait
        // below.
        var sinceEntry = Stopwatch.StartNew();
        var round = SimulateCommand.Play(new SimulateCommand.Settings(ticket.SeedValue, ticket.Params, kind) { ScreenWidth = width, ScreenHeight = height });
        if (round?.Log is not { } log)
        {
            await stderr.WriteLineAsync("tour: the round on the server's seed did not end").ConfigureAwait(false);
            return false;
        }
        // a person's upload comes no sooner than the round could have been played
        var playedFor = TimeSpan.FromSeconds(log.Steps * (double)log.StepSeconds) + TimeSpan.FromSeconds(1);
        // Waits only for what is left: 6000 steps of 0.02 s make 120 s, plus one is 121 s, so
        // after 4 s of simulation the delay is 117 s.
        if (playedFor > sinceEntry.Elapsed) await Task.Delay(playedFor - sinceEntry.Elapsed).ConfigureAwait(false);
        // The log goes into the outbox before it is sent, so a failed upload leaves it stored for
        // a later drain.
        outbox.Store(server, ticket.EntryId, log.Write(), ticket.Deadline, DateTimeOffset.UtcNow);
        await sender.DrainAsync().ConfigureAwait(false);
        // Looked up again after the drain, because the entry now tells whether the server gave a
        // result id.
        var sent = outbox.Find(server, ticket.EntryId)!;
        RemoteResult? result = null;
        RemoteBracket bracket;
        if (sent.ResultId is { } resultId)
        {
            // The result is followed until it leaves the queue, and only then the bracket until it
            // closes. Each wait has its own patience, so the two together can take twice
            // BracketPatience.
            result = await WhileAsync(() => client.ResultAsync(resultId), r => r.Queued, ticket.Deadline).ConfigureAwait(false);
            bracket = await WhileAsync(() => client.BracketAsync(ticket.BracketId), b => !b.Closed, ticket.Deadline).ConfigureAwait(false);
        }
        else
        {
            await stderr.WriteLineAsync("tour: entry " + ticket.EntryId + "'s log is " + sent.State + ": " + sent.LastError).ConfigureAwait(false);
            // Without a result there is nothing to wait for, so the bracket is read once as it
            // stands.
            bracket = await client.BracketAsync(ticket.BracketId).ConfigureAwait(false);
        }
        // Read after the bracket was followed, so a prize credited by then is included.
        var after = Balance(await client.WalletAsync().ConfigureAwait(false), tournament.Fee.Currency);
        await stdout.WriteLineAsync(Line(ticket, log, result, bracket, before, after)).ConfigureAwait(false);
        await stdout.FlushAsync().ConfigureAwait(false);
        // A log that was not accepted still counts as a played match; its line carries the state
        // "not_sent".
        return true;
    }

    /// <summary>Asks again while <paramref name="waiting"/> holds, until the deadline or the patience runs out.</summary>
    private static async Task<T> WhileAsync<T>(Func<Task<T>> ask, Func<T, bool> waiting, DateTimeOffset deadline)
    {
        var patience = Stopwatch.StartNew();
        var answer = await ask().ConfigureAwait(false);
        // Ends on whichever comes first, the patience or one minute past the deadline. The last
        // answer is returned even if it is still waiting, so callers must not take it as final.
        while (waiting(answer) && patience.Elapsed < BracketPatience && DateTimeOffset.UtcNow < deadline + TimeSpan.FromMinutes(1))
        {
            await Task.Delay(Poll).ConfigureAwait(false);
            answer = await ask().ConfigureAwait(false);
        }
        return answer;
    }

    /// <summary>
    /// A wallet without this currency counts as 0.
    /// </summary>
    private static long Balance(IReadOnlyList<RemoteBalance> wallet, string currency) => wallet.FirstOrDefault(b => b.Currency == currency)?.Amount ?? 0;

    private string Line(EntryTicket ticket, InputLog log, RemoteResult? result, RemoteBracket bracket, long before, long after)
    {
        using var stream = new MemoryStream();
        // The writer has to be disposed before the stream is read, since that flushes its last
        // bytes; hence the inner block.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("match_id", ticket.EntryId);
            w.WriteString("tournament", ticket.Tournament);
            w.WriteNumber("seed", ticket.SeedValue);
            w.WriteStartObject("params");
            foreach (var (key, value) in ticket.Params.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteNumber("card_count", ticket.Cards);
            w.WriteString("state", result?.State ?? "not_sent");
            w.WriteString("bracket_state", bracket.State);
            w.WriteNumber("final_score", log.Claimed ?? 0);
            Number(w, "reported_final", result?.Claimed);
            // a server's round reports nothing live: its score counts once the replay has reached it
            w.WriteNumber("live_reports", 0);
            w.WriteNull("last_live");
            // A held result counts as verified here, while the state field keeps the difference
            // visible.
            w.WriteBoolean("verified", result?.State is "verified" or "held");
            w.WriteStartArray("standings");
            // Entries without a rank come last, and equal ranks are ordered by name: ranks 2, none
            // and 1 come out as 1, 2, none.
            foreach (var e in bracket.Entries.OrderBy(e => e.Rank ?? int.MaxValue).ThenBy(e => e.Player, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", e.Player);
                w.WriteNumber("score", e.Score ?? 0);
                w.WriteBoolean("you", string.Equals(e.Player, you, StringComparison.OrdinalIgnoreCase));
                w.WriteString("state", e.State);
                Number(w, "rank", e.Rank);
                Number(w, "prize", e.Prize);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // The rank in the result goes first, then the one on the player's own bracket entry,
            // and null when neither is known.
            Number(w, "rank", result?.Rank ?? bracket.Entries.FirstOrDefault(e => string.Equals(e.Player, you, StringComparison.OrdinalIgnoreCase))?.Rank);
            w.WriteNumber("wallet_before", before);
            w.WriteNumber("wallet_after", after);
            w.WriteString("currency", ticket.Fee.Currency);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes an explicit null for a missing value, so the key is present in either case.
    /// </summary>
    private static void Number(Utf8JsonWriter w, string key, long? value)
    {
        if (value is { } v) w.WriteNumber(key, v);
        else w.WriteNull(key);
    }
}
