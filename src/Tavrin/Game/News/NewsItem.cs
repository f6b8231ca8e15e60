namespace Tavrin.Game.News;

/// <summary>One accepted news item.</summary>
public class NewsItem
{
    public string NewsId = "";
    public string Title = "";
    public string Story = "";
    public string VersionMin = "";
    public string VersionMax = "";
    /// <summary>The publication date; the earliest date when the feed gave none that reads.</summary>
    public DateTime Date = DateTime.MinValue;
    public List<NewsLink> Links = new();
}

/// <summary>A button under a story: a game in a store, or an address.</summary>
public class NewsLink
{
    public string Name = "";
    public string Store = "";
    public string AppId = "";
    public string Url = "";
}
