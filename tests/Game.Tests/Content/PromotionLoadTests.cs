using Engine;
using Tavrin.CrossPromotion;

namespace Game.Tests.Content;

/// <summary>The more-games screen starts a fetch of the remote settings as it opens and says how it ended.</summary>
public sealed class PromotionLoadTests : ContentFixture
{
    private readonly List<string> lines = new();

    public PromotionLoadTests()
    {
        // nothing listens there: the fetch fails at once and the cached copy or the defaults stand
        PlayerPrefs.SetString(ContentService.PreferenceKey, "http://127.0.0.1:9/");
        Debug.MessageLogged += OnLine;
    }

    private void OnLine(LogType type, string line) => lines.Add(line);

    protected override void Dispose(bool disposing)
    {
        Debug.MessageLogged -= OnLine;
        PlayerPrefs.DeleteKey(ContentService.PreferenceKey);
        base.Dispose(disposing);
    }

    [Fact]
    public void TheMoreGamesScreenFetchesTheSettingsAsItOpens_AndLogsTheOutcome()
    {
        var canvas = MoreGamesSceneBuilder.Build();
        host.Step();
        Assert.Same(canvas.GetComponent<PromotionLoad>(), PromotionLoad.Instance);

        Assert.True(Settle(() => lines.Any(l => l.StartsWith("PromotionLoad.FetchCompleted() - status: ", StringComparison.Ordinal))),
            "the fetch ends and is logged: " + string.Join(" | ", lines));
        var origin = lines.Last(l => l.StartsWith("PromotionLoad.FetchCompleted() - ", StringComparison.Ordinal));
        Assert.Contains(origin, new[] { "PromotionLoad.FetchCompleted() - default", "PromotionLoad.FetchCompleted() - cached" });
    }
}
