using Engine;
using Tavrin.Game.Utility;

/// <summary>The prophecy: shows the next three balls of the draw order for a few seconds; nothing to pick.</summary>
public class FortuneView : CanvasGameView
{
    public const float ShowSeconds = 4;

    public Text?[] textNumbers = new Text?[3];
    /// <summary>Optional ball pictures behind the texts, coloured by the number's column.</summary>
    public Image?[] ballImages = new Image?[3];
    public BingoClock? clock;

    public override void SetupView()
    {
        HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.GameAll);
        var next = BallManager.Instance.GetRandomNotUsedBalls(textNumbers.Length);
        var gm = BingoGameManager.Instance;
        for (var i = 0; i < textNumbers.Length; i++)
        {
            var has = i < next.Length;
            var n = has ? next[i].number : 0;
            // near the end of the pool only the balls that are left are shown
            if (textNumbers[i] is { } text)
            {
                text.text = has ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
                if (has) text.color = gm?.GetColorByNumber(n) ?? Palette.Column(n);
            }
            if (ballImages.ElementAtOrDefault(i) is { } image)
            {
                image.gameObject.SetActive(has);
                if (has && gm?.GetSpriteByNumber(n) is { } sprite) image.sprite = sprite;
            }
        }
        clock?.StartWithTime(ShowSeconds, () => BingoGameManager.Instance?.HideFortune(), null);
    }

    public override void StopClock() => clock?.Stop();
}
