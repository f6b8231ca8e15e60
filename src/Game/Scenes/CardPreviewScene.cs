/*
 * Builds a still picture of a deal, with no game logic behind it. Register ties the scene name to
 * Build, which makes one PreviewDeal from the seed and passes its numbers to the card and its
 * first balls to the tube, so both show the same deal. Parts are added from back to front, the
 * background first. The title and tube hang from the top edge, the seed label from the bottom, and
 * the card sits near the centre.
 */
using Engine;

/// <summary>
/// The window's first screen until the round is playable: one card dealt from a seed, with the
/// first balls of its draw order in the tube above it.
/// </summary>
public static class CardPreviewScene
{
    public const string Name = "cardPreviewScene";

    /// <summary>
    /// The seed source is called when the scene is built, not at registration, so every load asks
    /// for a seed again.
    /// </summary>
    public static void Register(Func<ulong> seedSource) => SceneManager.Register(Name, _ => Build(seedSource()));

    public static void Build(ulong seed)
    {
        var deal = PreviewDeal.Make(seed);
        var canvas = Ui.Canvas("Canvas").transform;

        var background = Ui.Fill("Background", canvas);
        Ui.Image(background, Color.white, Pictures.Gradient(Color.FromHex("#3A1C71"), Color.FromHex("#00B4DB")));

        BuildTitle(canvas);
        BuildTube(canvas, deal.FirstBalls);
        BuildCard(canvas, deal.Numbers);

        Ui.Label("Seed", canvas, "MATCH SEED " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture), 34, new Color(1, 1, 1, 0.85f),
            new Vector2(0, 90), new Vector2(1000, 60), anchor: new Vector2(0.5f, 0));
    }

    private static void BuildTitle(RectTransform canvas)
    {
        var row = Ui.Rect("Title", canvas, new Vector2(0, -170), new Vector2(900, 190), new Vector2(0.5f, 1));
        for (var i = 0; i < 5; i++)
        {
            // Centres run from -344 to 344; 160 wide discs at a step of 172 leave 12 between them.
            var x = (i - 2) * 172f;
            Ui.Image(Ui.Rect("Shadow", row, new Vector2(x + 6, -8), new Vector2(160, 160)), Palette.Shadow, Pictures.Disc(160));
            var disc = Ui.Rect(Palette.Letters[i].ToString(), row, new Vector2(x, 0), new Vector2(160, 160));
            Ui.Image(disc, Color.white, Pictures.Ball(Palette.Columns[i], stripe: false, diameter: 160));
            var letter = Ui.FillLabel(disc, Palette.Letters[i].ToString(), 84, Palette.Ink);
            letter.bestFit = false;
        }
    }

    private static void BuildTube(RectTransform canvas, IReadOnlyList<int> balls)
    {
        var tube = Ui.Panel("Tube", canvas, new Vector2(0, -420), new Vector2(980, 210), new Color(0.08f, 0.05f, 0.2f, 0.45f), 100, new Vector2(0.5f, 1));
        var caption = Ui.Label("Caption", tube.transform, "FIRST BALLS", 30, new Color(1, 1, 1, 0.8f), new Vector2(0, 28), new Vector2(400, 40), anchor: new Vector2(0.5f, 1));
        caption.bestFit = false;
        // Shows at most five balls, filling from the left at -380, -190, 0, 190 and 380. A shorter
        // list leaves the places on the right empty.
        for (var i = 0; i < balls.Count && i < 5; i++)
        {
            var n = balls[i];
            var ball = Ui.Rect("Ball" + n, tube.transform, new Vector2(-380 + i * 190, -8), new Vector2(170, 170));
            Ui.Image(ball, Color.white, Pictures.Ball(Palette.Column(n), stripe: true, diameter: 170));
            var letter = Ui.Label("Letter", ball, Palette.Letter(n).ToString(), 30, Palette.Ink, new Vector2(0, 30), new Vector2(80, 36));
            letter.bestFit = false;
            var number = Ui.Label("Number", ball, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 56, Palette.Ink, new Vector2(0, -8), new Vector2(110, 64));
            number.bestFit = false;
        }
    }

    private static void BuildCard(RectTransform canvas, IReadOnlyList<int> numbers)
    {
        const float cell = 170, gap = 14;
        // Five cells, four gaps and a margin of 30 on each side: 850 + 56 + 60 = 966. The height
        // adds a header row of 127.5 and one more gap, giving 1107.5.
        var width = 5 * cell + 4 * gap + 60;
        var height = width + cell * 0.75f + gap;
        var centreY = -160f;
        Ui.Panel("CardShadow", canvas, new Vector2(10, centreY - 16), new Vector2(width, height), Palette.Shadow, 60);
        var card = Ui.Panel("Card", canvas, new Vector2(0, centreY), new Vector2(width, height), Palette.CardBody, 60).transform;

        var top = height / 2 - 30;
        for (var c = 0; c < 5; c++)
        {
            var x = (c - 2) * (cell + gap);
            var header = Ui.Panel("Header" + Palette.Letters[c], card, new Vector2(x, top - cell * 0.375f), new Vector2(cell, cell * 0.75f), Palette.Columns[c], 30);
            var letter = Ui.FillLabel(header.transform, Palette.Letters[c].ToString(), 80, Color.white);
            letter.shadowColor = new Color(0, 0, 0, 0.25f);
            letter.bestFit = false;
        }

        // The grid starts one gap below the headers: 523.75 - 127.5 - 14 = 382.25. Five rows down,
        // the last cell ends at -523.75, which leaves the same margin of 30 at the bottom.
        var gridTop = top - cell * 0.75f - gap;
        for (var i = 0; i < 25; i++)
        {
            // Numbers are read row by row. Index 7 is row 1, column 2, so its tile sits at (0,
            // 113.25).
            int row = i / 5, col = i % 5;
            var pos = new Vector2((col - 2) * (cell + gap), gridTop - cell / 2 - row * (cell + gap));
            var tile = Ui.Panel("Cell" + i, card, pos, new Vector2(cell, cell), Palette.CellFace, 34);
            // Index 12 is row 2, column 2, the middle of the card. Its entry in numbers is skipped
            // but must still be there, since the list is indexed up to 24.
            if (i == 12)
            {
                tile.color = Color.FromHex("#FFE082");
                Ui.Image(Ui.Rect("Star", tile.transform, new Vector2(0, 10), new Vector2(112, 112)), Color.FromHex("#FFB300"), Pictures.Star(112));
                var free = Ui.Label("Free", tile.transform, "FREE", 34, Palette.Ink, new Vector2(0, -56), new Vector2(150, 40));
                free.bestFit = false;
                continue;
            }
            var label = Ui.FillLabel(tile.transform, numbers[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 76, Palette.Ink);
            label.bestFit = false;
        }
    }
}
