/*
 * Runs UploadReport.WriteAsync against a CannedServer, which answers with fixed JSON and is
 * reached through a ServerSpread holding its one address. The upload records are built by hand in
 * the state a load run could leave them, and Json parses each report line back from behind its
 * text prefix. The last theory needs no server: it checks how long UploadRecord.AwaitsVerdict
 * keeps an upload waiting.
 */
using System.Text.Json;
using Bingo.Commands.LoadTest;

namespace Bingo.Tests;

/// <summary>After a run, each upload that went wrong is named with what the server holds for it; the ones that went right are not.</summary>
public sealed class UploadReportTests
{
    [Fact]
    public async Task A_false_verdict_and_an_unanswered_upload_each_get_a_line_with_the_servers_state()
    {
        // Result 5 is asked for by its id. The unanswered upload has no result id, so its entry 7
        // is looked up first and leads to result 42. Result 9, the upload that went right, has no
        // answer here and must not appear in the report.
        using var server = new CannedServer(path => path switch
        {
            "/v1/results/5" => (200, "{\"result_id\":5,\"state\":\"verified\",\"reason\":null,\"claimed\":101,\"replayed\":101}"),
            "/v1/results/42" => (200, "{\"result_id\":42,\"state\":\"queued\",\"reason\":null,\"claimed\":300,\"replayed\":null}"),
            // the unanswered upload's answer never came, but it was stored: its entry names the result
            "/v1/me/entries" => (200, "{\"entries\":[{\"entry_id\":6,\"result_id\":null},{\"entry_id\":7,\"result_id\":42}]}"),
            _ => (404, "{\"error\":\"not_found\"}"),
        });
        using var spread = new ServerSpread([server.Address], TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
        // A tampered log that came back verified is the false verdict; the same verdict on the
        // true log below is correct.
        var tampered = new UploadRecord(LogKind.Tampered) { EntryId = 3, Claimed = 101, Token = "t" };
        tampered.ResultId = 5;
        tampered.Verdict = "verified";
        // The second argument is the index of the server, which the report prints as "via server
        // 0".
        tampered.Note("upload", 0, "no answer in time");
        var fine = new UploadRecord(LogKind.True) { EntryId = 4, Token = "t" };
        fine.ResultId = 9;
        fine.Verdict = "verified";
        // Neither a result id nor a verdict is set, which is what makes this upload count as
        // unanswered.
        var unanswered = new UploadRecord(LogKind.True) { EntryId = 7, Claimed = 300, Token = "t" };

        var errors = new StringWriter();
        var count = await UploadReport.WriteAsync([tampered, fine, unanswered], spread, errors, CancellationToken.None);

        Assert.Equal(2, count);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        var falseVerdict = Json(lines[0], "loadtest: false verdict: ");
        Assert.Equal((5L, "tampered", 101, "verified", 101), (falseVerdict.GetProperty("result_id").GetInt64(), falseVerdict.GetProperty("kind").GetString(),
            falseVerdict.GetProperty("log_claimed").GetInt32(), falseVerdict.GetProperty("state").GetString(), falseVerdict.GetProperty("replayed").GetInt32()));
        Assert.Equal(["upload via server 0: no answer in time"], falseVerdict.GetProperty("calls").EnumerateArray().Select(c => c.GetString()));
        var left = Json(lines[1], "loadtest: unanswered: ");
        // The state comes from the server's stored result, while client_saw is JSON null because
        // no verdict reached the client.
        Assert.Equal((42L, 7L, "queued", JsonValueKind.Null), (left.GetProperty("result_id").GetInt64(), left.GetProperty("entry_id").GetInt64(),
            left.GetProperty("state").GetString(), left.GetProperty("client_saw").ValueKind));
    }

    [Fact]
    public async Task A_server_that_cannot_be_asked_leaves_the_reason_in_the_line()
    {
        // Each request gets a 500. The report must still write its line and put the failure into
        // lookup_failed, not throw.
        using var server = new CannedServer(500, "{\"error\":\"internal\"}");
        using var spread = new ServerSpread([server.Address], TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
        var errors = new StringWriter();
        await UploadReport.WriteAsync([new UploadRecord(LogKind.Superhuman) { EntryId = 1, Token = "t" }], spread, errors, CancellationToken.None);
        var line = Json(errors.ToString().Trim(), "loadtest: unanswered: ");
        Assert.Contains("500", line.GetProperty("lookup_failed").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// With a 60 s wait, an upload made at 100 s is owed a verdict at 150 s (50 s waited) but no
    /// longer at 161 s (61 s). Once a verdict is there nothing is owed, even at 120 s. Counting
    /// from the end of the arrivals at 60 s would have given up at 120 s.
    /// </summary>
    [Theory]
    [InlineData(100, null, 150, true)]
    [InlineData(100, null, 161, false)]
    [InlineData(100, "verified", 120, false)]
    public void An_upload_made_late_in_the_drain_gets_the_whole_wait_from_its_own_start(double uploadedAt, string? verdict, double now, bool owed)
    {
        // the drain's arrivals ended at 60 s; this upload's entry waited behind the others and it came at 100 s
        var upload = new UploadRecord(LogKind.True) { UploadedAt = uploadedAt };
        upload.Verdict = verdict;
        Assert.Equal(owed, upload.AwaitsVerdict(now, TimeSpan.FromSeconds(60)));
    }

    /// <summary>
    /// The prefix tells the kind of line and is cut off before parsing. Clone gives an element that
    /// does not depend on its JsonDocument.
    /// </summary>
    private static JsonElement Json(string line, string prefix)
    {
        Assert.StartsWith(prefix, line, StringComparison.Ordinal);
        return JsonDocument.Parse(line[prefix.Length..]).RootElement.Clone();
    }
}
