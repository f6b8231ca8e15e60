using Engine;
using Tavrin.Game.UI;

/// <summary>The blocks of the round's screen that move as one when the screen changes shape.</summary>
public sealed class RoundBlocks
{
    public RectTransform? TopBar, Tube, Boosts, Showcase, Meter, Pages, Card, BingoButton, NoticeTop, NoticeCenter, HammerPanel, Anchor;
}

/// <summary>
/// Where the round's blocks go: in portrait one column (bar, tube, meter, card, button) with the notices over
/// the tube; in landscape the card on the left, full height, and the bar, tube, meter, notices and button on
/// the right. The hammer's panel takes the tube's place, so the card stays free to hit.
/// </summary>
public static class RoundLayout
{
    public const string Portrait = "portrait";
    public const string Landscape = "landscape";
    public const string SquareLandscape = "landscape 4:3";

    /// <summary>The landscape design: as tall as the portrait one, twice and a bit as wide.</summary>
    public static readonly Vector2 LandscapeSize = new(3400, 1920);
    /// <summary>The design for screens about 4:3: the same plan, with a narrower play column.</summary>
    public static readonly Vector2 SquareLandscapeSize = new(2560, 1920);

    public static UIAdaptiveLayout Install(RectTransform safeArea, RoundBlocks b)
    {
        ArgumentNullException.ThrowIfNull(safeArea);
        ArgumentNullException.ThrowIfNull(b);
        var layout = safeArea.gameObject.AddComponent<UIAdaptiveLayout>();
        BuildPortrait(layout.Add(Portrait, Ui.Design), b);
        BuildLandscape(layout.Add(Landscape, LandscapeSize), b);
        BuildSquareLandscape(layout.Add(SquareLandscape, SquareLandscapeSize), b);
        return layout;
    }

    private static void BuildPortrait(BlockArrangement a, RoundBlocks b)
    {
        // y measured from the top; the top blocks keep to the top edge, the button to the bottom, the card between
        Top(a, b.TopBar, 100, new Vector2(1040, 160)).Stick(0, 1);
        Top(a, b.Tube, 300, new Vector2(1040, 220)).Stick(0, 1);
        Top(a, b.Meter, 470, new Vector2(1040, 84)).Stick(0, 1);
        // on the tube's lower edge; the showcase has no room here and hides itself
        Top(a, b.Boosts, 416, new Vector2(1040, 44)).Stick(0, 1);
        Top(a, b.Showcase, 1100, new Vector2(10, 10)).Stick(0, 0);
        Top(a, b.NoticeTop, 245, new Vector2(900, 110)).Stick(0, 1);
        Top(a, b.NoticeCenter, 355, new Vector2(900, 110)).Stick(0, 1);
        // the anchor's banner takes the lower lane, so the notice that comes with it stays readable above it
        Top(a, b.Anchor, 355, new Vector2(1000, 110)).Stick(0, 1);
        Top(a, b.HammerPanel, 385, new Vector2(1040, 390)).Stick(0, 1);
        Top(a, b.Pages, 551, new Vector2(750, 64)).Stick(0, 0);
        Top(a, b.Card, 585 + GameSceneBuilder.CardSize.y / 2, GameSceneBuilder.CardSize).Stick(0, 0);
        Top(a, b.BingoButton, 1770, new Vector2(620, 170)).Stick(0, -1);
    }

    private static void BuildLandscape(BlockArrangement a, RoundBlocks b)
    {
        // the card's column on the left, the play column on the right; spare width goes between and around them
        const float cardX = -850, playX = 830, playWidth = 1560;
        Top(a, b.Pages, 96, new Vector2(1210, 100), cardX).Stick(-0.4f, 0);
        Top(a, b.Card, 1012, new Vector2(1600, 1700), cardX).Stick(-0.4f, 0);
        Top(a, b.TopBar, 150, new Vector2(playWidth, 240), playX).Stick(0.4f, 1);
        Top(a, b.Tube, 450, new Vector2(playWidth, 330), playX).Stick(0.4f, 1);
        Top(a, b.Meter, 700, new Vector2(playWidth, 126), playX).Stick(0.4f, 1);
        Top(a, b.Boosts, 815, new Vector2(playWidth, 66), playX).Stick(0.4f, 1);
        Top(a, b.Showcase, 1200, new Vector2(playWidth, 660), playX).Stick(0.4f, 0);
        Top(a, b.Anchor, 450, new Vector2(playWidth, 330), playX).Stick(0.4f, 1);
        Top(a, b.HammerPanel, 520, new Vector2(playWidth, 480), playX).Stick(0.4f, 1);
        // the notices keep below the boosts' row
        Top(a, b.NoticeTop, 935, new Vector2(1350, 165), playX).Stick(0.4f, 0);
        Top(a, b.NoticeCenter, 1120, new Vector2(1350, 165), playX).Stick(0.4f, 0);
        Top(a, b.BingoButton, 1690, new Vector2(1050, 300), playX).Stick(0.4f, -1);
    }

    private static void BuildSquareLandscape(BlockArrangement a, RoundBlocks b)
    {
        // the play column is as wide as the card's room allows, so its captions stay as readable as the card's numbers
        const float cardX = -520, playX = 720, playWidth = 1020;
        Top(a, b.Pages, 104, new Vector2(1000, 96), cardX).Stick(-0.4f, 0);
        Top(a, b.Card, 1010, new Vector2(1400, 1680), cardX).Stick(-0.4f, 0);
        Top(a, b.TopBar, 110, new Vector2(playWidth, 157), playX).Stick(0.4f, 1);
        Top(a, b.Tube, 314, new Vector2(playWidth, 216), playX).Stick(0.4f, 1);
        Top(a, b.Meter, 476, new Vector2(playWidth, 82), playX).Stick(0.4f, 1);
        Top(a, b.Boosts, 548, new Vector2(playWidth, 43), playX).Stick(0.4f, 1);
        Top(a, b.Showcase, 1090, new Vector2(playWidth, 820), playX).Stick(0.4f, 0);
        Top(a, b.Anchor, 314, new Vector2(playWidth, 216), playX).Stick(0.4f, 1);
        Top(a, b.HammerPanel, 400, new Vector2(playWidth, 400), playX).Stick(0.4f, 1);
        Top(a, b.NoticeTop, 660, new Vector2(playWidth, 116), playX).Stick(0.4f, 0);
        Top(a, b.NoticeCenter, 800, new Vector2(playWidth, 116), playX).Stick(0.4f, 0);
        Top(a, b.BingoButton, 1700, new Vector2(playWidth, 260), playX).Stick(0.4f, -1);
    }

    private static BlockPlacement Top(BlockArrangement a, RectTransform? target, float fromTop, Vector2 box, float x = 0)
    {
        if (target == null)
        {
            Debug.LogWarning("RoundLayout - a block of the " + a.name + " arrangement is missing");
            // a placement without a target keeps the chain of calls simple and does nothing
            return new BlockPlacement();
        }
        return a.PlaceFromTop(target, x, fromTop, box);
    }
}
