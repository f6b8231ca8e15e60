/*
 * Times the news screen without a window and writes one line of figures. Report sets up a headless
 * host on a temporary folder, adds the news service, feeds it the JSON that Feed builds, and loads
 * the scene. Opening with its settling frames and the steady frames are timed apart, so the cost
 * per frame is free of the loading work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Tavrin.Game.News;

namespace Bingo.Commands;

/// <summary>
/// The news screen's frame cost with a feed far longer than any the maker publishes: the screen is built and
/// drawn headless, and 60 frames are timed after a few that settle its layout.
/// </summary>
public static class NewsBench
{
    public const int FeedItems = 2800;
    private const int Frames = 60;
    private const int SettleFrames = 5;

    public static void Report(TextWriter stdout)
    {
        // The random part of the name keeps runs at the same time out of each other's data.
        var folder = Path.Combine(Path.GetTempPath(), "bingo-newsbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(dataRoot: folder) { DrawFrames = true };
            ContentBundle.Ensure();
            NewsSceneBuilder.Register();
            _ = new GameObject("NewsService").AddComponent<NewsService>();
            // The feed is in place before the scene loads, so the opening time covers a screen
            // built from it.
            RemoteSettings.SetValues(new Dictionary<string, string> { [NewsService.news_key] = Feed(FeedItems) });
            var build = Stopwatch.StartNew();
            SceneManager.LoadScene(NewsService.SceneName);
            host.Step(SettleFrames);
            build.Stop();
            var watch = Stopwatch.StartNew();
            host.Step(Frames);
            watch.Stop();
            var panels = NewsService.Instance?.newsItems.Count ?? 0;
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "news screen: {0} items in the feed, {1} panels (cap {2}); opening and {3} frames {4:0.0} ms, then {5} frames {6:0.0} ms, {7:0.00} ms a frame",
                FeedItems, panels, NewsService.MaxItems, SettleFrames, build.Elapsed.TotalMilliseconds, Frames, watch.Elapsed.TotalMilliseconds, watch.Elapsed.TotalMilliseconds / Frames));
        }
        finally
        {
            // The host is disposed by now, as its scope was the try block. A folder that cannot be
            // deleted is left behind without spoiling the run.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Ids differ and dates rise by a day: item 0 is dated 01-01-2020 and item 31 is 01-02-2020.
    /// </summary>
    private static string Feed(int count)
    {
        var text = new StringBuilder("{\"news\":[");
        var start = new DateTime(2020, 1, 1);
        for (var i = 0; i < count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":\"item-{i}\",\"title\":\"News item {i}\",\"story\":\"A story long enough to wrap over a few lines of the panel, as the maker's stories do.\",\"date\":\"{start.AddDays(i):dd-MM-yyyy}\",\"links\":[{{\"name\":\"PLAY\",\"store\":\"Arena\",\"id\":\"word-tide\"}}]}}");
        }
        return text.Append("]}").ToString();
    }
}
