using Engine;

/// <summary>
/// The pieces the help pages are illustrated with, built from the round's own pictures so they look like
/// the game: balls, cells, a small card, the tube, items, the BINGO button, notices, and a tap mark.
/// </summary>
public static class HelpArt
{
    public enum CellLook { Plain, Daubed, Scored, Free }

    public static readonly Color Stage = Color.FromHex("#1B6B62");
    public static readonly Color Daub = Color.FromHex("#E91E63");
    public static readonly Color StarGold = Color.FromHex("#FFC107");
    public static readonly Color Good = Color.FromHex("#FFF176");
    public static readonly Color Bad = Color.FromHex("#FF5252");

    /// <summary>The stage a picture stands on: the round's green, darker at the bottom, with a soft top light.</summary>
    public static RectTransform StagePanel(RectTransform parent, Vector2 position, Vector2 size)
    {
        var stage = Ui.Panel("Stage", parent, position, size, Stage, 48).transform;
        UiExtra.Gloss(stage, new Vector2(size.x - 24, size.y * 0.4f), 12, 40, 0.06f);
        return stage;
    }

    /// <summary>A bingo ball of the number's column; a ring shows how much speed bonus is left.</summary>
    public static RectTransform Ball(RectTransform parent, int number, Vector2 position, float diameter, float ring = -1, string name = "Ball")
    {
        var root = Ui.Rect(name, parent, position, new Vector2(diameter, diameter));
        if (ring >= 0)
        {
            var r = Ui.Image(Ui.Rect("Ring", root, Vector2.zero, new Vector2(diameter * 1.19f, diameter * 1.19f)), Color.FromHex("#FFF59D"), RoundPictures.Ring(0.14f));
            r.type = ImageType.Filled;
            r.fillMethod = FillMethod.Radial360;
            r.fillOrigin = 2;
            r.fillAmount = ring;
        }
        Ui.Image(Ui.Rect("Shadow", root, new Vector2(diameter * 0.035f, -diameter * 0.045f), new Vector2(diameter, diameter)), new Color(0, 0, 0, 0.3f), Pictures.Disc(176));
        Ui.Image(Ui.Rect("Picture", root, Vector2.zero, new Vector2(diameter, diameter)), Color.white, Pictures.Ball(Palette.Column(number), diameter: 180));
        var letter = Ui.Label("Letter", root, Palette.Letter(number).ToString(), (int)(diameter * 0.17f), Palette.Ink, new Vector2(0, diameter * 0.2f), new Vector2(diameter * 0.45f, diameter * 0.2f));
        letter.bestFit = false;
        var text = Ui.Label("Number", root, number.ToString(System.Globalization.CultureInfo.InvariantCulture), (int)(diameter * 0.36f), Palette.Ink,
            new Vector2(0, -diameter * 0.045f), new Vector2(diameter * 0.66f, diameter * 0.4f));
        text.bestFit = false;
        return root;
    }

    /// <summary>One cell of a card as the round draws it: plain, daubed, in a scored line, or the free centre.</summary>
    public static RectTransform Cell(RectTransform parent, int number, Vector2 position, float size, CellLook look = CellLook.Plain, string? name = null)
    {
        var root = Ui.Rect(name ?? "Cell" + number, parent, position, new Vector2(size, size));
        Ui.Image(root, Palette.CellFace, Pictures.RoundedPanel(32));
        var shown = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (look != CellLook.Free)
        {
            var label = Ui.FillLabel(root, shown, (int)(size * 0.44f), Palette.Ink);
            label.bestFit = false;
            label.gameObject.name = "Number";
        }
        switch (look)
        {
            case CellLook.Daubed:
                Daubed(root, shown, size);
                break;
            case CellLook.Scored:
                Scored(root, size);
                break;
            case CellLook.Free:
                Ui.Image(Ui.Rect("Star", root, Vector2.zero, new Vector2(size * 0.92f, size * 0.92f)), StarGold, Pictures.Star(144));
                break;
        }
        return root;
    }

    /// <summary>The daub over a cell, as a child that pictures can switch on.</summary>
    public static RectTransform Daubed(RectTransform cell, string number, float size, string name = "Marked")
    {
        var marked = Ui.Rect(name, cell, Vector2.zero, new Vector2(size - 8, size - 8));
        Ui.Image(marked, Daub, RoundPictures.Daub());
        var small = Ui.FillLabel(marked, number, (int)(size * 0.36f), Color.white);
        small.bestFit = false;
        small.shadowColor = new Color(0, 0, 0, 0.3f);
        return marked;
    }

    /// <summary>The star of a cell in a scored line.</summary>
    public static RectTransform Scored(RectTransform cell, float size, string name = "Star")
    {
        var star = Ui.Rect(name, cell, Vector2.zero, new Vector2(size - 10, size - 10));
        Ui.Image(star, StarGold, Pictures.Star(144));
        return star;
    }

    /// <summary>A small card: the coloured letter headers over 5 × 5 cells. Returns the card and its cells in reading order.</summary>
    public static (RectTransform card, RectTransform[] cells) Card(RectTransform parent, Vector2 position, float cell, IReadOnlyList<int> numbers,
        Func<int, CellLook>? look = null, string name = "Card")
    {
        var gap = cell * 0.07f;
        var width = 5 * cell + 4 * gap + cell * 0.28f;
        var header = cell * 0.6f;
        var height = width + header + gap;
        Ui.Image(Ui.Rect(name + "Shadow", parent, position + new Vector2(cell * 0.06f, -cell * 0.1f), new Vector2(width, height)), Palette.Shadow, Pictures.RoundedPanel(40));
        var card = Ui.Panel(name, parent, position, new Vector2(width, height), Palette.CardBody, 40).transform;
        var top = height / 2 - cell * 0.14f - header / 2;
        for (var c = 0; c < 5; c++)
        {
            var head = Ui.Panel("Header" + Palette.Letters[c], card, new Vector2((c - 2) * (cell + gap), top), new Vector2(cell, header), Palette.Columns[c], 24);
            var letter = Ui.FillLabel(head.transform, Palette.Letters[c].ToString(), (int)(header * 0.72f), Color.white);
            letter.bestFit = false;
            letter.shadowColor = new Color(0, 0, 0, 0.25f);
        }
        var cells = new RectTransform[25];
        var gridTop = top - header / 2 - gap - cell / 2;
        for (var i = 0; i < 25; i++)
        {
            int row = i / 5, col = i % 5;
            var at = new Vector2((col - 2) * (cell + gap), gridTop - row * (cell + gap));
            var kind = i == 12 ? CellLook.Free : look?.Invoke(i) ?? CellLook.Plain;
            cells[i] = Cell(card, numbers[i], at, cell, kind, "Cell" + i);
        }
        return (card, cells);
    }

    /// <summary>Numbers for a small card: each column in its range, the centre free.</summary>
    public static int[] CardNumbers(int seed)
    {
        var numbers = new int[25];
        for (var col = 0; col < 5; col++)
        {
            var picked = new List<int>();
            for (var k = 0; picked.Count < 5; k++)
            {
                var n = col * 15 + 1 + (seed * 7 + col * 11 + k * 5 + k * k * 3) % 15;
                if (!picked.Contains(n)) picked.Add(n);
            }
            for (var row = 0; row < 5; row++) numbers[row * 5 + col] = picked[row];
        }
        return numbers;
    }

    /// <summary>The tube with its balls, newest on the left as in the round.</summary>
    public static RectTransform Tube(RectTransform parent, Vector2 position, float width, IReadOnlyList<int> newestFirst, float ball = 130)
    {
        var tube = Ui.Panel("Tube", parent, position, new Vector2(width, ball * 1.28f), new Color(0, 0, 0, 0.3f), (int)(ball * 0.64f)).transform;
        var step = (width - ball * 1.3f) / Math.Max(1, newestFirst.Count - 1);
        for (var i = 0; i < newestFirst.Count; i++)
        {
            var scale = i == 0 ? 1.1f : 0.92f - i * 0.04f;
            var b = Ball(tube, newestFirst[i], new Vector2(-width / 2 + ball * 0.65f + i * step, 0), ball * scale, i == 0 ? 0.8f : -1, "Ball" + i);
            b.SetAsFirstSibling();
        }
        return tube;
    }

    /// <summary>A power-up item as it sits in the bonus tube: a glow behind the badge, an optional mark on it.</summary>
    public static RectTransform Item(RectTransform parent, Sprite picture, Vector2 position, float size, string? label = null, bool glow = true, string name = "Item")
    {
        var root = Ui.Rect(name, parent, position, new Vector2(size, size));
        if (glow) Ui.Image(Ui.Rect("Glow", root, Vector2.zero, new Vector2(size * 1.5f, size * 1.5f)), PanelBuilders.Gold.WithAlpha(0.55f), ItemPictures.Glow());
        var body = Ui.Rect("Body", root, Vector2.zero, new Vector2(size, size));
        Ui.Image(body, Color.white, picture);
        if (label != null)
        {
            var text = Ui.FillLabel(body, label, (int)(size * (label.Length > 1 ? 0.32f : 0.44f)), Color.white);
            text.bestFit = false;
            text.outlineColor = Color.FromHex("#1B1B2F");
            text.outlineWidth = Math.Max(2, size / 32);
        }
        return root;
    }

    /// <summary>The round's BINGO! button.</summary>
    public static RectTransform BingoButton(RectTransform parent, Vector2 position, Vector2 size, string name = "BingoButton")
    {
        var root = Ui.Rect(name, parent, position, size);
        Ui.Image(Ui.Rect("Shadow", root, new Vector2(0, -size.y * 0.07f), size), Palette.Shadow, Pictures.RoundedPanel(85));
        Ui.Image(Ui.Rect("Face", root, Vector2.zero, size), Color.FromHex("#FFB300"), Pictures.RoundedPanel(85));
        UiExtra.Gloss(root.Find("Face")!, new Vector2(size.x - 40, size.y * 0.4f), 8, 50, 0.22f);
        var label = Ui.Label("Label", root, "BINGO!", (int)(size.y * 0.52f), Color.FromHex("#4A2C00"), new Vector2(0, 2), size - new Vector2(40, 20));
        label.bestFit = false;
        label.shadowColor = new Color(1, 1, 1, 0.35f);
        label.shadowOffset = new Vector2(0, -4);
        return root;
    }

    /// <summary>A notice pill like the round's messages.</summary>
    public static RectTransform Notice(RectTransform parent, string text, Vector2 position, Vector2 size, Color? back = null, string name = "Notice")
    {
        var pill = Ui.Panel(name, parent, position, size, back ?? new Color(0, 0, 0, 0.55f), (int)(size.y / 2)).transform;
        var label = Ui.FillLabel(pill, text, (int)(size.y * 0.5f), Color.white);
        label.bestFit = false;
        label.shadowColor = new Color(0, 0, 0, 0.35f);
        return pill;
    }

    /// <summary>A score pop-up: "+183" in yellow, "-25" in red, with a dark outline.</summary>
    public static Text Pop(RectTransform parent, string text, Vector2 position, int fontSize, bool good = true, string name = "Pop")
    {
        var label = Ui.Label(name, parent, text, fontSize, good ? Good : Bad, position, new Vector2(fontSize * 6, fontSize * 1.3f));
        label.bestFit = false;
        label.outlineColor = new Color(0, 0, 0, 0.5f);
        label.outlineWidth = Math.Max(2, fontSize / 16f);
        return label;
    }

    /// <summary>A card page tab; the selected one is gold with dark text.</summary>
    public static RectTransform Tab(RectTransform parent, string text, Vector2 position, bool selected, string name)
    {
        var tab = Ui.Panel(name, parent, position, new Vector2(210, 64), selected ? Color.FromHex("#FFD54F") : new Color(1, 1, 1, 0.35f), 30).transform;
        var label = Ui.FillLabel(tab, text, 32, selected ? Palette.Ink : Color.white);
        label.bestFit = false;
        return tab;
    }

    /// <summary>The power meter: a caption and a track whose fill shows the power gathered.</summary>
    public static Image Meter(RectTransform parent, Vector2 position, float width, float fill)
    {
        var row = Ui.Panel("Meter", parent, position, new Vector2(width, 84), new Color(0, 0, 0, 0.25f), 42).transform;
        var caption = Ui.Label("Caption", row, "POWER", 30, Color.white, new Vector2(-width / 2 + 80, 0), new Vector2(140, 50));
        caption.bestFit = false;
        var track = Ui.Panel("Track", row, new Vector2(70, 0), new Vector2(width - 190, 40), new Color(0, 0, 0, 0.35f), 20).transform;
        var image = Ui.Image(Ui.Fill("Fill", track, 4), Color.FromHex("#FFD54F"), Pictures.RoundedPanel(16));
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Horizontal;
        image.fillOrigin = 0;
        image.fillAmount = fill;
        return image;
    }

    /// <summary>The clock of the top bar.</summary>
    public static RectTransform Clock(RectTransform parent, string time, Vector2 position, float height = 90, Color? color = null)
    {
        var root = Ui.Rect("Clock", parent, position, new Vector2(height * 3.2f, height));
        var c = color ?? Color.FromHex("#FFE45C");
        Ui.Image(Ui.Rect("Icon", root, new Vector2(-height * 1.05f, 0), new Vector2(height * 0.75f, height * 0.75f)), c, RoundPictures.ClockIcon());
        var label = Ui.Label("Time", root, time, (int)(height * 0.72f), c, new Vector2(height * 0.4f, 0), new Vector2(height * 2.2f, height));
        label.bestFit = false;
        label.shadowColor = new Color(0, 0, 0, 0.25f);
        return root;
    }

    /// <summary>A finger's tap: a ring that widens and fades around a dot, looping with the picture's clip.</summary>
    public static RectTransform Tap(RectTransform parent, Vector2 position, float size = 120, string name = "Tap")
    {
        var root = Ui.Rect(name, parent, position, new Vector2(size, size));
        root.gameObject.AddComponent<CanvasGroup>();
        Ui.Image(Ui.Rect("Ring", root, Vector2.zero, new Vector2(size, size)), Color.white, RoundPictures.Ring(0.16f));
        Ui.Image(Ui.Rect("Dot", root, Vector2.zero, new Vector2(size * 0.34f, size * 0.34f)), Color.white.WithAlpha(0.9f), Pictures.Disc(64));
        return root;
    }

    /// <summary>The tracks of one tap at a moment of a clip: the mark shows, rings out and goes.</summary>
    public static AnimationClip TapAt(this AnimationClip clip, string path, float at, float length = 0.5f) => clip
        .Track(path, AnimatedProperty.Active, AnimationCurve.Steps(0, 0, at, 1, at + length, 0))
        .Track(path, AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.5f, at, 0.5f, at + length * 0.5f, 1.1f, at + length, 1.3f))
        .Track(path, AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 1, at + length * 0.5f, 1, at + length, 0));

    /// <summary>An object that pops in at a moment and stays until the clip ends (or until it goes).</summary>
    public static AnimationClip PopAt(this AnimationClip clip, string path, float at, float until = -1) => clip
        .Track(path, AnimatedProperty.Active, until < 0 ? AnimationCurve.Steps(0, 0, at, 1) : AnimationCurve.Steps(0, 0, at, 1, until, 0))
        .Track(path, AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.2f, at, 0.2f, at + 0.18f, 1.15f, at + 0.3f, 1));

    /// <summary>A score pop-up that rises and fades.</summary>
    public static AnimationClip RiseAt(this AnimationClip clip, string path, float at, float length = 1.1f) => clip
        .Track(path, AnimatedProperty.Active, AnimationCurve.Steps(0, 0, at, 1, at + length, 0))
        .Track(path, AnimatedProperty.PositionY, AnimationCurve.Smooth(0, 0, at, 0, at + length, 70), relative: true)
        .Track(path, AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, 1, at + length * 0.6f, 1, at + length, 0))
        .Track(path, AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.5f, at, 0.5f, at + 0.15f, 1.2f, at + 0.3f, 1));

    /// <summary>Loops a picture's clip in unscaled time from the moment its page opens.</summary>
    public static void Loop(GameObject picture, AnimationClip clip)
    {
        clip.loop = true;
        Clips.Animate(picture, new AnimatorController().Add(clip), clip.name, restartOnEnable: true, unscaled: true);
    }
}
