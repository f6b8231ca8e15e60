using Arena;
using Engine;

/// <summary>
/// "Finding players": the field of a platform's match coming in one avatar at a time, in the quiet two seconds
/// before the count-in's start sound. It only shows (no touch, no layout the round taps on) and needs the
/// platform's match, so a replay, which has none, plays the same round without it.
/// </summary>
public sealed class FieldIntro : MonoBehaviour
{
    public const int Slots = 6;
    /// <summary>The count-in's quiet lead: the start sound comes 2 s into the wait.</summary>
    public const float Length = 1.9f;
    private const float FirstAt = 0.3f, Every = 0.22f, FadeOut = 0.3f;

    public CanvasGroup? group;
    public Text? title;
    public RectTransform?[] slots = new RectTransform?[Slots];
    public Image?[] faces = new Image?[Slots];
    public Image?[] hair = new Image?[Slots];
    public Text?[] names = new Text?[Slots];

    private float age = -1;
    private List<string> field = [];

    protected override void Update()
    {
        var waiting = BingoGameManager.Instance != null && BingoGameManager.GameState == GameState.WaitForStart;
        if (!waiting)
        {
            // once per round: a wait that comes again (a new round) starts over
            age = -1;
            Hide();
            return;
        }
        if (age < 0)
        {
            field = Field();
            if (field.Count <= 1) { age = float.MaxValue; Hide(); return; }
            age = 0;
            Dress();
        }
        if (age > Length) { Hide(); return; }
        age += Time.unscaledDeltaTime;
        Animate();
    }

    private void Hide()
    {
        if (group != null) group.alpha = 0;
    }

    /// <summary>The names of the match's field, the player first; empty outside a platform's match.</summary>
    private static List<string> Field()
    {
        if (ArenaSession.Current is not { RoundOver: false, Settled: false } match) return [];
        var names = new List<string> { "YOU" };
        names.AddRange(match.Opponents.Select(o => o.Profile.Name));
        if (match.EarlierRun != null) names.Add(match.EarlierRun.Name);
        return names.Take(Slots).ToList();
    }

    private void Dress()
    {
        for (var i = 0; i < Slots; i++)
        {
            var slot = slots[i];
            if (slot == null) continue;
            slot.gameObject.SetActive(i < field.Count);
            if (i >= field.Count) continue;
            var look = AvatarLook.Of(field[i]);
            if (faces[i] is { } face) face.color = i == 0 ? Palette.Columns[3] : look.Colour;
            if (hair[i] is { } h) h.sprite = AvatarLook.Hair(look.Style);
            if (names[i] is { } n) n.text = field[i];
        }
        // the row is centred on the avatars the field has
        const float step = 170;
        for (var i = 0; i < field.Count; i++)
            if (slots[i] is { } s) s.anchoredPosition = new Vector2((i - (field.Count - 1) / 2f) * step, s.anchoredPosition.y);
    }

    private void Animate()
    {
        if (group != null) group.alpha = Mathf.Clamp01(MathF.Min(age / 0.2f, (Length - age) / FadeOut));
        var found = age >= FirstAt + Every * (field.Count - 1) + 0.2f;
        if (title != null)
            title.text = found ? "PLAYERS FOUND" : "FINDING PLAYERS" + new string('.', 1 + (int)(age * 6) % 3);
        for (var i = 0; i < field.Count; i++)
        {
            if (slots[i] is not { } slot) continue;
            // each avatar pops in after the one before it
            var t = (age - FirstAt - i * Every) / 0.25f;
            var k = t <= 0 ? 0 : t >= 1 ? 1 : 1 + 0.25f * MathF.Sin(t * MathF.PI) - (1 - t) * (1 - t) * 0.2f;
            slot.localScale = new Vector3(k, k, 1);
        }
    }
}

/// <summary>A player's avatar, drawn here: a colour and a hair style picked from the name, the same every time.</summary>
public readonly record struct AvatarLook(Color Colour, int Style)
{
    public const int Styles = 3;
    private static readonly Color[] Colours =
        [Color.FromHex("#1E88E5"), Color.FromHex("#E53935"), Color.FromHex("#8E24AA"), Color.FromHex("#FB8C00"), Color.FromHex("#00ACC1"), Color.FromHex("#EC407A")];

    public static AvatarLook Of(string name)
    {
        // a fixed hash: string.GetHashCode changes from run to run
        var h = 2166136261u;
        foreach (var c in name ?? "") h = (h ^ c) * 16777619u;
        return new AvatarLook(Colours[h % (uint)Colours.Length], (int)(h / 7 % Styles));
    }

    /// <summary>Head and shoulders in white, cut to the round face they sit on.</summary>
    public static Sprite Bust() => Pictures.Painted("avatar:bust", 128, (x, y, px) =>
    {
        var head = MathF.Sqrt(x * x + (y - 0.18f) * (y - 0.18f)) - 0.36f;
        var shoulders = MathF.Sqrt(x * x / 0.5f + (y + 0.95f) * (y + 0.95f)) - 0.62f;
        var inside = MathF.Sqrt(x * x + y * y) - 0.98f;
        var d = MathF.Max(MathF.Min(head, shoulders), inside);
        return new Color(1, 1, 1, Math.Clamp(0.5f - d / px, 0, 1));
    });

    /// <summary>Dark hair over the head: a cap, a cap with a bun, or a cap with locks at the sides.</summary>
    public static Sprite Hair(int style) => Pictures.Painted("avatar:hair:" + style, 128, (x, y, px) =>
    {
        var hy = y - 0.18f;
        var top = MathF.Max(MathF.Sqrt(x * x + hy * hy) - 0.4f, 0.08f - hy);
        var d = style switch
        {
            1 => MathF.Min(top, MathF.Sqrt(x * x + (y - 0.66f) * (y - 0.66f)) - 0.16f),
            2 => MathF.Min(top, MathF.Min(MathF.Sqrt((x - 0.36f) * (x - 0.36f) + (y - 0.06f) * (y - 0.06f)), MathF.Sqrt((x + 0.36f) * (x + 0.36f) + (y - 0.06f) * (y - 0.06f))) - 0.13f),
            _ => top,
        };
        return new Color(1, 1, 1, Math.Clamp(0.5f - d / px, 0, 1));
    });
}
