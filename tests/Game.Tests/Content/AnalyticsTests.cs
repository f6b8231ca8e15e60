/*
 * Checks the analytics log by sending events and reading the file back as one JSON object per
 * line. Events come from two services, the app's through BeaconInit and the engine's through
 * Analytics, and both append to the same file in call order. The collection switch is static and
 * is exercised for the app service, both directly and through the BeaconInit start-up check.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests.Content;

public sealed class AnalyticsTests : ContentFixture
{
    /// <summary>
    /// Parsing line by line makes an event that spills over a line break fail here. Clone detaches
    /// each element from its JsonDocument, so it stays valid on its own.
    /// </summary>
    private static JsonElement[] Lines() =>
        File.ReadAllLines(AnalyticsLog.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void BothServicesAppendOneLineAnEventWithTimeServiceNameAndParameters()
    {
        BeaconInit.PostScore(12500);
        BeaconInit.SpendCash(1.5);
        Analytics.CustomEvent("social", new Dictionary<string, object?> { ["post"] = "media" });
        Analytics.CustomEvent("promo");

        var lines = Lines();
        Assert.Equal(["app/post_score", "app/ecommerce_purchase", "engine/social", "engine/promo"],
            lines.Select(l => l.GetProperty("service").GetString() + "/" + l.GetProperty("name").GetString()));
        Assert.Equal(12500, lines[0].GetProperty("parameters").GetProperty("Score").GetInt32());
        // The caller passes only the amount; SpendCash adds the currency itself.
        Assert.Equal("USD", lines[1].GetProperty("parameters").GetProperty("currency").GetString());
        Assert.Equal(1.5, lines[1].GetProperty("parameters").GetProperty("value").GetDouble());
        Assert.Equal("media", lines[2].GetProperty("parameters").GetProperty("post").GetString());
        Assert.All(lines, l => Assert.True(DateTimeOffset.TryParse(l.GetProperty("time").GetString(), System.Globalization.CultureInfo.InvariantCulture, out _)));
    }

    [Fact]
    public void TheAppServiceDropsEventsWhileCollectionIsOff()
    {
        AppAnalytics.SetAnalyticsCollectionEnabled(false);
        BeaconInit.PostLogin();
        AppAnalytics.SetAnalyticsCollectionEnabled(true);
        BeaconInit.PostShare();
        // The login is absent even though collection was switched on again before the file was
        // read, so events are dropped and not queued.
        Assert.Equal(["share"], Lines().Select(l => l.GetProperty("name").GetString()));
    }

    [Fact]
    public void TheStartUpCheckSwitchesCollectionOnAndASecondStarterRemovesItself()
    {
        AppAnalytics.SetAnalyticsCollectionEnabled(false);
        var first = new GameObject("A").AddComponent<BeaconInit>();
        host.Step();
        // The switch may come later than the frame that started the check, so the test polls for
        // up to 2 s and does not expect it at once.
        Assert.True(SpinWait.SpinUntil(() => AppAnalytics.CollectionEnabled, 2000));
        var second = new GameObject("B").AddComponent<BeaconInit>();
        host.Step(2);
        Assert.Same(first, BeaconInit.Instance);
        // A destroyed engine object converts to false, so this shows that the second starter is
        // gone while Instance still holds the first.
        Assert.False(second);
    }

    [Fact]
    public void TextsWithQuotesAndLineBreaksStayOneLine()
    {
        Analytics.CustomEvent("odd", new Dictionary<string, object?> { ["text"] = "a \"b\"\nc", ["none"] = null, ["nan"] = double.NaN });
        // The line break inside the text must be written as an escape, or the file would hold two
        // lines and Single would fail.
        var line = Assert.Single(File.ReadAllLines(AnalyticsLog.FilePath));
        var p = JsonDocument.Parse(line).RootElement.GetProperty("parameters");
        Assert.Equal("a \"b\"\nc", p.GetProperty("text").GetString());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
        // JSON has no number for NaN, so it is written as the string "NaN" and the line stays
        // parseable.
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
    }
}
