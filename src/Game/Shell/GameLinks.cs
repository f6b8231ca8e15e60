using Tavrin.Game.Utility;

/// <summary>The game's title, its pages in the stores that share a link, and the maker's social page.</summary>
public static class GameLinks
{
    public static string Title = "Tavrin Bingo";

    public static string AppleStorePage = "https://apps.apple.com/app/tavrin-bingo/id6450217391";
    public static string SamsungStorePage = "https://galaxystore.samsung.com/detail/com.tavrin.bingo";
    /// <summary>The game's id on the tournament platform, whose games host serves its page.</summary>
    public static string ArenaGameId = "tavrin-bingo";

    public static string SocialPageId = "TavrinGames";
    /// <summary>The social network's app opens a page by this link followed by the page id.</summary>
    public static string SocialAppLink = "fb://page/";
    /// <summary>The social network's web address of a page, followed by the page id.</summary>
    public static string SocialWebAddress = "https://www.facebook.com/";

    /// <summary>What the game is: rounds of skill for points and play money, so the text promises nothing more.</summary>
    public const string ShareText = "Play Tavrin Bingo: two-minute rounds of skill and speed, tournaments for points and bragging rights! 💖 ";

    /// <summary>The game's page in the store the copy came from; empty for the stores nothing is shared from.</summary>
    public static string ShareLink(StoreUtility.Store store) => store switch
    {
        StoreUtility.Store.AppleStore => AppleStorePage,
        StoreUtility.Store.SamsungApps => SamsungStorePage,
        StoreUtility.Store.Arena => StoreUtility.GetStoreUrl(StoreUtility.Store.Arena, ArenaGameId),
        _ => "",
    };
}
