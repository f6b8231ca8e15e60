/*
 * Builds dialog and button pieces as small trees of rects and images, laid back to front: shadow
 * or darker lip first, then the face, the gloss and the label or icon. DialogClips supplies the
 * animations, whose tracks address the parts by the names Window and Backdrop, and AddAnimator
 * attaches them. Icon and Ring paint sprites pixel by pixel from signed distances, negative inside
 * a shape, which Coverage turns into alpha. Ring keeps its sprites in the shared Cache until Clear
 * empties it.
 */
using Engine;
using Tavrin.Game.UI;

/// <summary>
/// Dialog pieces for the scene builders: dimmed backdrops, framed windows with a title ribbon, big glossy
/// buttons, volume sliders, gauges and small icons drawn by code.
/// </summary>
public static class UiExtra
{
    public static readonly Color BackdropColor = Color.FromHex("#140A28");
    /// <summary>
    /// Default for both Backdrop and DialogClips. The show clip ends on its own argument, so a
    /// dialog with another dimness must pass the same value to both.
    /// </summary>
    public const float BackdropAlpha = 0.72f;

    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>
    /// Scales the colour channels and keeps alpha, so f below 1 darkens: 0.8 at 0.7 gives 0.56.
    /// </summary>
    public static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>
    /// Lerp would also pull alpha towards white's 1, so the old alpha is put back. A channel of 0.2
    /// at 0.88 becomes 0.2 + 0.8 * 0.88 = 0.904.
    /// </summary>
    public static Color Tint(Color c, float towardsWhite) => Color.Lerp(c, Color.white, towardsWhite).WithAlpha(c.a);

    /// <summary>A full-screen dim layer that also swallows taps meant for the board below; it covers the whole window, bars and notch too.</summary>
    public static Image Backdrop(RectTransform parent, string name = "Backdrop", float alpha = BackdropAlpha)
    {
        var t = Ui.Fill(name, parent);
        t.gameObject.AddComponent<UIFullScreen>();
        return Ui.Image(t, BackdropColor.WithAlpha(alpha), raycast: true);
    }

    public static Text Shadowed(Text label, float strength = 0.3f, float offset = 5)
    {
        label.shadowColor = new Color(0, 0, 0, strength);
        label.shadowOffset = new Vector2(0, -offset);
        return label;
    }

    /// <summary>How far a dialog's header band shows below its title ribbon.</summary>
    public const float HeaderLip = 18;

    /// <summary>
    /// A dialog window: a soft shadow with the white card on it (together the frame, which may be stretched
    /// sideways), and a coloured ribbon with the title across the card's top edge.
    /// </summary>

    public static (RectTransform window, Image frame, RectTransform card) Window(RectTransform parent, Vector2 size, Vector2 position,
        string title, Color ribbon)
    {
        // DialogClips finds this object by the name Window and fades it through the CanvasGroup
        // added next, so both must stay.
        var window = Ui.Rect("Window", parent, position, size);
        window.gameObject.AddComponent<CanvasGroup>();

        var frame = Ui.Image(Ui.Rect("Frame", window, new Vector2(0, -16), size + new Vector2(8, 8)), new Color(0.05f, 0.02f, 0.12f, 0.35f),
            Pictures.RoundedPanel(72));
        // The card is a child of the shadow, so its +16 cancels the frame's -16 and leaves it
        // centred on the window; change the two together.
        var card = Ui.Image(Ui.Rect("Card", frame.transform, new Vector2(0, 16), size), Color.white, Pictures.RoundedPanel(64, outline: 10, outlineShade: 0.86f));
        // a pale band under the ribbon seats it on the card: only a lip of it shows, as an empty band would look like a missing line
        var ribbonSize = new Vector2(Math.Min(size.x - 120, 660), 136);
        var ribbonTop = 6 + ribbonSize.y / 2;
        // Of the ribbon's 136, 74 stand above the card's top edge and 62 hang below it. The band
        // starts 18 below that edge and is 18 + 136 - 74 - 18 = 62 high, so it ends at 80,
        // HeaderLip past the ribbon's face.
        var header = Ui.Rect("Header", card.transform, new Vector2(0, -18), new Vector2(size.x - 36, HeaderLip + ribbonSize.y - ribbonTop - 18), new Vector2(0.5f, 1));
        header.pivot = new Vector2(0.5f, 1);
        Ui.Image(header, Tint(ribbon, 0.88f), Pictures.RoundedPanel(30));

        Ribbon(window, title, ribbon, new Vector2(0, size.y / 2 + 6), ribbonSize);
        return (window, frame, card.transform);
    }

    /// <summary>A title banner: a darker back plate with notched tails and a glossy face.</summary>
    public static RectTransform Ribbon(RectTransform parent, string title, Color color, Vector2 position, Vector2 size)
    {
        var root = Ui.Rect("Ribbon", parent, position, size);
        var dark = Shade(color, 0.68f);
        Ui.Image(Ui.Rect("TailLeft", root, new Vector2(-size.x / 2 + 10, -22), new Vector2(120, size.y * 0.78f)), dark, Pictures.RoundedPanel(24));
        Ui.Image(Ui.Rect("TailRight", root, new Vector2(size.x / 2 - 10, -22), new Vector2(120, size.y * 0.78f)), dark, Pictures.RoundedPanel(24));
        Ui.Image(Ui.Rect("Lip", root, new Vector2(0, -10), size), dark, Pictures.RoundedPanel(44));
        Ui.Image(Ui.Fill("Face", root), color, Pictures.RoundedPanel(44));
        Gloss(root, new Vector2(size.x - 36, size.y * 0.42f), 12, 30, 0.22f);
        var label = Ui.Label("Title", root, title, 76, Color.white, new Vector2(0, 4), size - new Vector2(60, 20));
        label.outlineColor = Shade(color, 0.5f).WithAlpha(0.8f);
        label.outlineWidth = 3;
        Shadowed(label, 0.3f, 6);
        TitleLettering(label);
        return root;
    }

    /// <summary>A title's lettering: letters set a little apart, lit from above (white at the top, warm gold at the foot).</summary>
    public static void TitleLettering(Text label)
    {
        label.gameObject.AddComponent<LetterSpacing>().m_spacing = 6;
        var gradient = label.gameObject.AddComponent<UITextGradient>();
        gradient.m_color1 = Color.white;
        gradient.m_color2 = Color.FromHex("#FFD54F");
        gradient.m_angle = -90;
    }

    /// <summary>A big rounded button with a darker lip, a gloss and a white label; an optional icon sits on its left.</summary>
    public static Button BigButton(RectTransform parent, string name, string text, Color color, Vector2 position, Vector2 size,
        Action onClick, Sprite? icon = null, int fontSize = 62)
    {
        var root = Ui.Rect(name, parent, position, size);
        // Corners take 40% of the height up to a limit of 60: a height of 100 gives 40, and from
        // 150 upwards it stays 60.
        var radius = (int)Math.Min(60, size.y * 0.4f);
        Ui.Image(Ui.Rect("Shadow", root, new Vector2(0, -16), size), new Color(0, 0, 0, 0.18f), Pictures.RoundedPanel(radius));
        Ui.Image(Ui.Rect("Lip", root, new Vector2(0, -10), size), Shade(color, 0.7f), Pictures.RoundedPanel(radius));
        var face = Ui.Image(Ui.Fill("Face", root), color, Pictures.RoundedPanel(radius), raycast: true);
        Gloss(face.transform, new Vector2(size.x - 30, size.y * 0.42f), 8, Math.Max(8, radius - 14), 0.2f);

        var labelX = 0f;
        if (icon != null)
        {
            var d = size.y * 0.68f;
            var x = -size.x / 2 + d / 2 + 26;
            Ui.Image(Ui.Rect("IconBack", root, new Vector2(x, 0), new Vector2(d, d)), Shade(color, 0.78f), Pictures.Disc(128));
            Ui.Image(Ui.Rect("Icon", root, new Vector2(x, 0), new Vector2(d * 0.6f, d * 0.6f)), Color.white, icon);
            labelX = d / 2 + 6;
        }
        // Moving the centre right by labelX takes twice that off the width, so the right margin
        // stays 30 with or without an icon. A 400 by 100 button with an icon has labelX 40 and
        // width 260, spanning -90 to 170.
        var label = Ui.Label("Label", root, text, fontSize, Color.white, new Vector2(labelX, 2), new Vector2(size.x - 2 * Math.Abs(labelX) - 60, size.y - 30));
        Shadowed(label, 0.28f, 5);

        var button = root.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A soft white band hanging from the top edge of a face, so it reads as a glossy tile.</summary>
    public static Image Gloss(RectTransform face, Vector2 size, float fromTop, int radius, float alpha)
    {
        // Anchor and pivot are both at the top centre, so -fromTop is the gap to the face's top
        // edge whatever the band's height.
        var t = Ui.Rect("Gloss", face, new Vector2(0, -fromTop), size, new Vector2(0.5f, 1));
        t.pivot = new Vector2(0.5f, 1);
        return Ui.Image(t, Color.white.WithAlpha(alpha), Pictures.RoundedPanel(radius));
    }

    /// <summary>A round icon button, for the corners of panels.</summary>
    public static Button RoundButton(RectTransform parent, string name, Sprite icon, Color color, Vector2 position, float diameter, Action onClick)
    {
        var root = Ui.Rect(name, parent, position, new Vector2(diameter, diameter));
        Ui.Image(Ui.Rect("Lip", root, new Vector2(0, -8), new Vector2(diameter, diameter)), Shade(color, 0.7f), Pictures.Disc(128));
        Ui.Image(Ui.Fill("Face", root), color, Pictures.Disc(128), raycast: true);
        Ui.Image(Ui.Rect("Icon", root, Vector2.zero, new Vector2(diameter * 0.5f, diameter * 0.5f)), Color.white, icon);
        var button = root.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A volume slider: a sunken track, a coloured fill and a white knob; the whole row takes the finger.</summary>
    public static Slider VolumeSlider(RectTransform parent, string name, Vector2 position, float width, Color fill, Action onChanged)
    {
        var root = Ui.Rect(name, parent, position, new Vector2(width, 96));
        // Invisible, but with raycasts on it makes the full 96 of the row's height touchable,
        // although the track is only 40 high.
        Ui.Image(root, Color.clear, raycast: true);
        var track = Ui.Rect("Track", root, Vector2.zero, new Vector2(0, 40));
        // The anchors span the row from left to right, so the track's width of 0 means no
        // difference from the row's width, not an empty track.
        track.anchorMin = new Vector2(0, 0.5f);
        track.anchorMax = new Vector2(1, 0.5f);
        Ui.Image(track, Color.FromHex("#E4DDF0"), Pictures.RoundedPanel(20, outline: 4, outlineShade: 0.82f));
        var fillRect = Ui.Fill("Fill", track);
        Ui.Image(fillRect, fill, Pictures.RoundedPanel(20));
        var handle = Ui.Rect("Handle", track, Vector2.zero, new Vector2(88, 88));
        Ui.Image(Ui.Rect("Shadow", handle, new Vector2(0, -6), new Vector2(88, 88)), new Color(0, 0, 0, 0.22f), Pictures.Disc(128));
        Ui.Image(Ui.Fill("Knob", handle), Color.white, Pictures.Disc(128));
        Ui.Image(Ui.Rect("Dot", handle, Vector2.zero, new Vector2(34, 34)), fill, Pictures.Disc(64));

        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fillRect;
        slider.handleRect = handle;
        // The callback gets no value; the caller reads it from the returned slider.
        slider.onValueChanged.AddListener(onChanged);
        return slider;
    }

    /// <summary>A coloured disc with a white icon on it.</summary>
    public static RectTransform IconDisc(RectTransform parent, string name, Sprite icon, Color color, Vector2 position, float diameter)
    {
        var root = Ui.Rect(name, parent, position, new Vector2(diameter, diameter));
        Ui.Image(Ui.Rect("Lip", root, new Vector2(0, -6), new Vector2(diameter, diameter)), Shade(color, 0.7f), Pictures.Disc(128));
        Ui.Image(Ui.Fill("Face", root), color, Pictures.Disc(128));
        Ui.Image(Ui.Rect("Icon", root, Vector2.zero, new Vector2(diameter * 0.56f, diameter * 0.56f)), Color.white, icon);
        return root;
    }

    // ---- clips

    /// <summary>
    /// The dialogs' show and hide states: the window pops from 0.6 past full size and fades in while the backdrop
    /// dims; hiding shrinks and fades it and ends by calling Hide.
    /// </summary>
    public static AnimatorController DialogClips(float backdropAlpha = BackdropAlpha)
    {
        // Track names are child names, so the Animator belongs on the parent of both Window and
        // Backdrop. Alpha is full at 0.14 s, before the scale peaks at 0.19 s, so the overshoot is
        // plainly seen.
        var show = new AnimationClip("ShowPausePanel", 0.3f)
            .Track("Window", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.6f, 0.19f, 1.05f, 0.3f, 1))
            .Track("Window", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 0, 0.14f, 1, 0.3f, 1))
            .Track("Backdrop", AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, 0, 0.2f, backdropAlpha, 0.3f, backdropAlpha));
        // Starts from the values the show clip ends on, given the same backdropAlpha, so nothing
        // jumps between them. The object with the Animator needs a Hide method for the closing
        // call.
        var hide = new AnimationClip("HidePausePanel", 0.25f)
            .Track("Window", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 0.07f, 1.04f, 0.25f, 0.7f))
            .Track("Window", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 1, 0.07f, 1, 0.25f, 0))
            .Track("Backdrop", AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, backdropAlpha, 0.25f, 0))
            .EndsWith("Hide");
        return new AnimatorController().Add(show).Add(hide);
    }

    /// <summary>
    /// The default state is written to the controller, not the animator, so animators that share a
    /// controller share the last state given; null leaves it as it was.
    /// </summary>
    public static Animator AddAnimator(GameObject go, AnimatorController controller, string? defaultState = null, bool unscaled = true)
    {
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        if (defaultState != null) controller.defaultState = defaultState;
        // dialogs must move while the round's time stands still
        if (unscaled) animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        return animator;
    }

    // ---- pictures

    /// <summary>A rounded-rectangle outline of exactly this size, for gauges that fill around a button.</summary>
    public static Sprite Ring(int width, int height, int radius, int thickness)
    {
        // The key holds every argument that shapes the picture; a new parameter must join it, or
        // different rings would share one sprite.
        var key = $"ring:{width}:{height}:{radius}:{thickness}";
        if (Cache.TryGetValue(key, out var s)) return s;
        var tex = PictureCache.Make(key, key, width, height, typeof(UiExtra), pixels =>
        {
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var d = RoundedBox(x + 0.5f - width / 2f, y + 0.5f - height / 2f, width / 2f - 1, height / 2f - 1, radius);
                    // Turns the solid box into a band running inwards from its edge, from d = 0 to
                    // d = -thickness. With thickness 10, d = -5 gives -5 (mid band), d = 0 and d =
                    // -10 give 0 (its edges) and d = -20 gives 10 (the hollow).
                    var ring = MathF.Abs(d + thickness / 2f) - thickness / 2f;
                    pixels[y * width + x] = new Color(1, 1, 1, Coverage(ring));
                }
        });
        s = Sprite.Create(tex);
        Cache[key] = s;
        return s;
    }

    /// <summary>
    /// A new kind needs its own case in IconDistance; without one it falls to the default and
    /// paints an empty picture.
    /// </summary>
    public enum IconKind { Play, Pause, Music, Speaker, Vibrate, Cross, Question, Check, Clock, Calendar, Trophy }

    /// <summary>A white icon, tinted by the image colour.</summary>
    public static Sprite Icon(IconKind kind, int size = 128) =>
        // distances come back in unit squares; times the half size they are pixels, for a one-pixel soft edge
        Pictures.Painted($"icon:{kind}:{size}", size, (x, y, _) => new Color(1, 1, 1, Coverage(IconDistance(kind, x, y) * (size / 2f))));

    /// <summary>
    /// Both axes run from -1 to 1 with y upwards. A shape is placed by subtracting its centre, so x
    /// + 0.32 means a centre at -0.32, and parts are joined by taking the smallest distance.
    /// </summary>
    private static float IconDistance(IconKind kind, float x, float y)
    {
        switch (kind)
        {
            case IconKind.Play:
                return Round(Triangle(x, y, -0.45f, 0.68f, -0.45f, -0.68f, 0.72f, 0), 0.08f);
            case IconKind.Pause:
                return MathF.Min(Box(x + 0.32f, y, 0.16f, 0.66f, 0.08f), Box(x - 0.32f, y, 0.16f, 0.66f, 0.08f));
            case IconKind.Music:
                {
                    var head1 = Ellipse(x + 0.42f, y + 0.5f, 0.27f, 0.2f);
                    var head2 = Ellipse(x - 0.46f, y + 0.36f, 0.27f, 0.2f);
                    var stem1 = Segment(x, y, -0.19f, -0.48f, -0.19f, 0.58f, 0.07f);
                    var stem2 = Segment(x, y, 0.72f, -0.34f, 0.72f, 0.72f, 0.07f);
                    var beam = Segment(x, y, -0.19f, 0.58f, 0.72f, 0.72f, 0.13f);
                    return Min(head1, head2, stem1, stem2, beam);
                }
            case IconKind.Speaker:
                {
                    var body = Box(x + 0.58f, y, 0.2f, 0.26f, 0.05f);
                    // Two triangles sharing a diagonal form the cone. On that seam both distances
                    // are 0, which alone would paint half-clear pixels; the extra 0.03 is 1.92
                    // pixels at size 128 and fills it.
                    var cone = Round(Min(Triangle(x, y, -0.42f, 0.26f, -0.42f, -0.26f, 0.08f, -0.66f), Triangle(x, y, -0.42f, 0.26f, 0.08f, -0.66f, 0.08f, 0.66f)), 0.03f);
                    var wave1 = Arc(x - 0.12f, y, 0.42f, 0.08f, 0.8f);
                    var wave2 = Arc(x - 0.12f, y, 0.74f, 0.08f, 0.8f);
                    return Min(body, cone, wave1, wave2);
                }
            case IconKind.Vibrate:
                {
                    var phone = MathF.Abs(Box(x, y, 0.3f, 0.62f, 0.12f)) - 0.07f;
                    var screenDot = Circle(x, y + 0.46f, 0.06f);
                    var left1 = Segment(x, y, -0.52f, -0.3f, -0.52f, 0.3f, 0.06f);
                    var left2 = Segment(x, y, -0.76f, -0.18f, -0.76f, 0.18f, 0.06f);
                    var right1 = Segment(x, y, 0.52f, -0.3f, 0.52f, 0.3f, 0.06f);
                    var right2 = Segment(x, y, 0.76f, -0.18f, 0.76f, 0.18f, 0.06f);
                    return Min(phone, screenDot, left1, left2, right1, right2);
                }
            case IconKind.Cross:
                return MathF.Min(Segment(x, y, -0.55f, -0.55f, 0.55f, 0.55f, 0.15f), Segment(x, y, -0.55f, 0.55f, 0.55f, -0.55f, 0.15f));
            case IconKind.Check:
                return MathF.Min(Segment(x, y, -0.6f, 0.02f, -0.18f, -0.42f, 0.14f), Segment(x, y, -0.18f, -0.42f, 0.62f, 0.48f, 0.14f));
            case IconKind.Question:
                {
                    // The arc runs from 0.9 - 2.1 = -1.2 to 3.0 radians around (0, 0.3). Its -1.2
                    // end falls at about (0.13, -0.04), where the neck starts, so reshaping the
                    // hook means moving the neck too.
                    var hook = Arc(x, y - 0.3f, 0.36f, 0.13f, 2.1f, 0.9f);
                    var neck = Segment(x, y, 0.13f, -0.04f, 0, -0.28f, 0.13f);
                    var dot = Circle(x, y + 0.62f, 0.13f);
                    return Min(hook, neck, dot);
                }
            case IconKind.Clock:
                {
                    var rim = MathF.Abs(Circle(x, y, 0.72f)) - 0.1f;
                    var hour = Segment(x, y, 0, 0, 0, 0.42f, 0.08f);
                    var minute = Segment(x, y, 0, 0, 0.32f, -0.16f, 0.08f);
                    return Min(rim, hour, minute);
                }
            case IconKind.Calendar:
                {
                    var page = MathF.Abs(Box(x, y + 0.06f, 0.7f, 0.6f, 0.12f)) - 0.07f;
                    var band = Box(x, y - 0.38f, 0.7f, 0.16f, 0.06f);
                    var ring1 = Segment(x, y, -0.36f, 0.58f, -0.36f, 0.8f, 0.07f);
                    var ring2 = Segment(x, y, 0.36f, 0.58f, 0.36f, 0.8f, 0.07f);
                    var dots = Min(Box(x + 0.3f, y + 0.2f, 0.1f, 0.09f, 0.02f), Box(x, y + 0.2f, 0.1f, 0.09f, 0.02f), Box(x - 0.3f, y + 0.2f, 0.1f, 0.09f, 0.02f));
                    return Min(page, band, ring1, ring2, dots);
                }
            case IconKind.Trophy:
                {
                    // Max keeps only what lies in both shapes: the disc around (0, 0.55) and
                    // everything below y = 0.55, which leaves the lower half as the cup. The rim
                    // then covers the flat cut.
                    var cup = MathF.Max(Circle(x, y - 0.55f, 0.55f), y - 0.55f);
                    var rim = Box(x, y - 0.58f, 0.6f, 0.07f, 0.04f);
                    var handles = MathF.Min(MathF.Abs(Circle(x - 0.55f, y - 0.35f, 0.2f)) - 0.06f, MathF.Abs(Circle(x + 0.55f, y - 0.35f, 0.2f)) - 0.06f);
                    var stem = Box(x, y + 0.15f, 0.08f, 0.16f, 0.02f);
                    var foot = Box(x, y + 0.4f, 0.36f, 0.09f, 0.04f);
                    return Min(cup, rim, handles, stem, foot);
                }
            default:
                return 1;
        }
    }

    private static float Min(params float[] ds)
    {
        var m = float.MaxValue;
        foreach (var d in ds) m = MathF.Min(m, d);
        return m;
    }

    /// <summary>
    /// Grows a shape by r, which rounds its outer corners; it does not round a number.
    /// </summary>
    private static float Round(float d, float r) => d - r;
    /// <summary>
    /// Takes pixels: -0.5 or less is solid, 0 is half covered, 0.5 or more is clear. Distances in
    /// other units must be scaled first, as Icon does.
    /// </summary>
    private static float Coverage(float d) => Mathf.Clamp01(0.5f - d);
    private static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    /// <summary>
    /// k is 1 on the outline, so the result is 0 there, but further out it is an estimate: with
    /// radii 0.27 and 0.2, the point (0.54, 0) gives 0.2 where the real distance is 0.27.
    /// </summary>
    private static float Ellipse(float x, float y, float rx, float ry)
    {
        // good enough near the edge for icon sizes
        var k = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
        return (k - 1) * MathF.Min(rx, ry);
    }

    private static float Box(float x, float y, float hx, float hy, float r) => RoundedBox(x, y, hx, hy, r);

    /// <summary>
    /// hx and hy are half sizes that include the corners, and radius should not exceed either. The
    /// box is shrunk by radius, measured, then grown back: with 10, 6 and radius 2, the point (13,
    /// 0) gives 5 - 2 = 3 and the centre -4 - 2 = -6.
    /// </summary>
    private static float RoundedBox(float px, float py, float hx, float hy, float radius)
    {
        var qx = MathF.Abs(px) - (hx - radius);
        var qy = MathF.Abs(py) - (hy - radius);
        var outside = MathF.Sqrt(MathF.Pow(MathF.Max(qx, 0), 2) + MathF.Pow(MathF.Max(qy, 0), 2));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        // Where the point falls along the line, 0 at a and 1 at b, which must differ. Clamping
        // makes points past an end measure to that end: from (0, 0) to (4, 0), the point (6, 0)
        // gives 24 / 16 = 1.5, held to 1, so a distance of 2 before r comes off.
        var h = Mathf.Clamp01((pax * bax + pay * bay) / (bax * bax + bay * bay));
        var dx = pax - bax * h;
        var dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>A ring piece around the +x axis (or around <paramref name="centre"/> radians), half-opening in radians.</summary>
    private static float Arc(float x, float y, float radius, float thickness, float halfOpening, float centre = 0)
    {
        var len = MathF.Sqrt(x * x + y * y);
        // thickness counts to each side of radius, so the band is twice as wide.
        var ring = MathF.Abs(len - radius) - thickness;
        // Subtracting centre can leave the -pi to pi range, so the loops bring it back: -3 - 0.9 =
        // -3.9 becomes about 2.38. Otherwise the wrong end cap would be picked below.
        var angle = MathF.Atan2(y, x) - centre;
        while (angle > MathF.PI) angle -= 2 * MathF.PI;
        while (angle < -MathF.PI) angle += 2 * MathF.PI;
        var outside = (MathF.Abs(angle) - halfOpening) * len;
        if (outside <= 0) return ring;
        // past the ends: distance to the nearest end cap
        var endAngle = centre + MathF.Sign(angle) * halfOpening;
        var ex = MathF.Cos(endAngle) * radius;
        var ey = MathF.Sin(endAngle) * radius;
        return MathF.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey)) - thickness;
    }

    private static float Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        var d = MathF.Min(Segment(x, y, ax, ay, bx, by, 0), MathF.Min(Segment(x, y, bx, by, cx, cy, 0), Segment(x, y, cx, cy, ax, ay, 0)));
        var s1 = Cross(bx - ax, by - ay, x - ax, y - ay);
        var s2 = Cross(cx - bx, cy - by, x - bx, y - by);
        var s3 = Cross(ax - cx, ay - cy, x - cx, y - cy);
        // The point is inside if it lies on the same side of the three edges; both signs are
        // accepted, so corners may be listed clockwise or anticlockwise.
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(float ax, float ay, float bx, float by) => ax * by - ay * bx;

    /// <summary>Drops the made pictures (a new world starts with new textures).</summary>
    public static void Clear() => Cache.Clear();
}
