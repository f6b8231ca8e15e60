using Engine;
using Tavrin.Game.UI;

/// <summary>The blocks of the main menu that move as one when the screen changes shape.</summary>
public sealed class MenuBlocks
{
    public RectTransform? News, Like, Notify, Logo, Play, Cards, Buttons, Promo, Version;
}

/// <summary>
/// Where the main menu's blocks go: in portrait one column (news and like in the top corners, the logo, PLAY,
/// the cards, the round buttons, the maker's other games); in landscape the logo over the other games on the
/// left and PLAY, the cards and the round buttons on the right, a little larger, as the window is wider than tall.
/// </summary>
public static class MenuLayout
{
    public static UIAdaptiveLayout Install(RectTransform safeArea, MenuBlocks b)
    {
        ArgumentNullException.ThrowIfNull(safeArea);
        ArgumentNullException.ThrowIfNull(b);
        var layout = safeArea.gameObject.AddComponent<UIAdaptiveLayout>();
        BuildPortrait(layout.Add(RoundLayout.Portrait, Ui.Design), b);
        BuildLandscape(layout.Add(RoundLayout.Landscape, RoundLayout.LandscapeSize), b, 1.5f, 780);
        BuildLandscape(layout.Add(RoundLayout.SquareLandscape, RoundLayout.SquareLandscapeSize), b, 1.2f, 620);
        return layout;
    }

    private static void BuildPortrait(BlockArrangement a, MenuBlocks b)
    {
        // y measured from the top: corners and the notice keep to the top edge, the other games to the bottom
        Top(a, b.News, -430, 140, NewsBox).Stick(0, 1);
        Top(a, b.Like, 430, 140, NewsBox).Stick(0, 1);
        Top(a, b.Notify, 0, 120, NotifyBox).Stick(0, 1);
        Top(a, b.Logo, 0, 460, LogoBox).Stick(0, 0.4f);
        Top(a, b.Play, 0, 870, PlayBox).Stick(0, 0.1f);
        Top(a, b.Cards, 0, 1110, CardsBox).Stick(0, 0);
        Top(a, b.Buttons, 0, 1360, ButtonsBox).Stick(0, -0.2f);
        Top(a, b.Promo, 0, 1640, PromoBox).Stick(0, -1);
        Corner(a, b.Version, 1);
    }

    /// <summary>The version in the bottom right corner.</summary>
    private static void Corner(BlockArrangement a, RectTransform? version, float k) =>
        Top(a, version, a.size.x / 2 - (20 + VersionBox.x / 2) * k, a.size.y - (10 + VersionBox.y / 2) * k, VersionBox * k).Stick(1, -1);

    /// <summary>Two columns at <paramref name="x"/> either side of the middle, blocks <paramref name="k"/> times their portrait size.</summary>
    private static void BuildLandscape(BlockArrangement a, MenuBlocks b, float k, float x)
    {
        var h = a.size.y;
        var corner = a.size.x / 2 - NewsBox.x * k / 2 - 30;
        Top(a, b.News, -corner, NewsBox.y * 0.6f * k + 20, NewsBox * k).Stick(-1, 1);
        Top(a, b.Like, corner, NewsBox.y * 0.6f * k + 20, NewsBox * k).Stick(1, 1);
        Top(a, b.Notify, 0, NewsBox.y * 0.6f * k + 20, NotifyBox * k * 0.95f).Stick(0, 1);
        // the logo over the other games on the left
        Top(a, b.Logo, -x, h * 0.4f, LogoBox * k).Stick(-0.4f, 0);
        Top(a, b.Promo, -x, h * 0.8f, PromoBox * k * 0.93f).Stick(-0.4f, -1);
        // the play column on the right, centred on the screen's height
        var column = PlayBox.y + CardsBox.y + ButtonsBox.y + 2 * Gap;
        var top = h / 2 - column * k / 2;
        Top(a, b.Play, x, top + PlayBox.y * k / 2, PlayBox * k).Stick(0.4f, 0);
        Top(a, b.Cards, x, top + (PlayBox.y + Gap + CardsBox.y / 2) * k, CardsBox * k).Stick(0.4f, 0);
        Top(a, b.Buttons, x, top + (PlayBox.y + CardsBox.y + 2 * Gap + ButtonsBox.y / 2) * k, ButtonsBox * k).Stick(0.4f, 0);
        Corner(a, b.Version, k);
    }

    private const float Gap = 60;

    // the boxes hold each block with its lips, shadows and captions
    public static readonly Vector2 NewsBox = new(220, 200);
    public static readonly Vector2 NotifyBox = new(840, 160);
    public static readonly Vector2 LogoBox = new(1000, 440);
    public static readonly Vector2 PlayBox = new(760, 250);
    public static readonly Vector2 CardsBox = new(640, 160);
    public static readonly Vector2 ButtonsBox = new(1000, 220);
    public static readonly Vector2 PromoBox = new(720, 200);
    public static readonly Vector2 VersionBox = new(400, 48);

    private static BlockPlacement Top(BlockArrangement a, RectTransform? target, float x, float fromTop, Vector2 box)
    {
        if (target == null)
        {
            Debug.LogWarning("MenuLayout - a block of the " + a.name + " arrangement is missing");
            return new BlockPlacement();
        }
        return a.PlaceFromTop(target, x, fromTop, box);
    }
}
