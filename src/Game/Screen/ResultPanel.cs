using System.Collections;
using Engine;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

/// <summary>
/// The end-of-round dialog: the score breakdown line by line, then the total and the best scores; it closes
/// on its button, the back key, or by itself 8 s after the total appeared.
/// </summary>
public class ResultPanel : UISimpleDialog
{
    public const float timeMax = 8.0f;

    private static readonly (string title, string id)[] FixedLines =
    [
        ("CORRECT DAUBS", "score"),
        ("BINGO BONUS", "bingo"),
        ("SPEED BONUS", "speed"),
        ("PENALTY", "penalty"),
    ];

    public Image? submitImage;
    public RectTransform? resultContent;
    /// <summary>Text 0 the title, text 1 the value; copied under <see cref="resultContent"/> once per line.</summary>
    public UITextList? lineTemplate;
    /// <summary>Distance between the tops of two lines, in reference pixels.</summary>
    public float lineStep = 96;
    /// <summary>How far down the content the first line starts: the lines the round will show sit centred in it.</summary>
    private float linesTop;
    public float resultWait = 0.5f;
    public UITextList? totalScore;
    public UITextList? bestToday;
    public UITextList? bestAlltime;
    public Text? textMode;
    /// <summary>Shown over the bests a round's total passes (the records themselves update when the panel closes).</summary>
    public GameObject? newBestToday;
    public GameObject? newBestEver;
    /// <summary>Colour of a line value below zero.</summary>
    public Color negativeColor = Color.FromHex("#E53935");

    private float time;
    private int bestBeforeToday;
    private int bestBeforeEver;
    private bool visible;
    private bool submitted;
    private float authoredWait = -1;
    private readonly List<UITextList> lines = new();

    public bool Visible => visible;
    public bool Submitted => submitted;
    public float ElapsedSinceTotal => time;
    public IReadOnlyList<UITextList> Lines => lines;

    public override void Show(Dictionary<string, object>? data, Action? action)
    {
        base.Show(data, action);
        Open();
    }

    // the integer form opens the same breakdown, so a caller that wants an index still sees it
    public override void Show(Dictionary<string, object>? data, Action<int>? action)
    {
        base.Show(data, action);
        Open();
    }

    private void Open()
    {
        // a panel opened again starts from its authored pause and an empty list
        if (authoredWait < 0) authoredWait = resultWait;
        resultWait = authoredWait;
        ClearLines();
        linesTop = LinesTop(ExpectedLines());
        time = 0;
        visible = false;
        submitted = false;
        if (submitImage != null) submitImage.fillAmount = 0;
        StartCoroutine(ShowResults());
        var mode = GameScoreUtility.Mode;
        if (textMode != null) textMode.text = mode == 2 ? "3 CARDS" : mode == 1 ? "2 CARDS" : "1 CARD";
        bestBeforeToday = GameScoreUtility.GetTodayBest(mode);
        bestBeforeEver = GameScoreUtility.GetAlltimeBest(mode);
        bestToday?.SetText(0, NumberToString(bestBeforeToday));
        bestAlltime?.SetText(0, NumberToString(bestBeforeEver));
        newBestToday?.SetActive(false);
        newBestEver?.SetActive(false);
        if (totalScore != null)
        {
            totalScore.Active = false;
            totalScore.SetText(0, "0");
        }
        PanelFx.Sound("dialog");
        ShowAnimation(PanelFx.ShowState);
    }

    public IEnumerator ShowResults()
    {
        yield return new WaitForSeconds(resultWait);
        foreach (var (title, id) in FixedLines)
        {
            AddLine(title, id);
            if (resultWait > 0) yield return new WaitForSeconds(resultWait);
        }
        if (GameScoreUtility.GetGameScore("missed") != null) AddLine("MISSED NUMBERS", "missed");
        if (resultWait > 0) yield return new WaitForSeconds(resultWait);
        if (GameScoreUtility.GetGameScore("complete") != null)
        {
            AddLine("COMPLETION", "complete");
            if (resultWait > 0) yield return new WaitForSeconds(resultWait);
        }
        PanelFx.Sound("bonus_3");
        if (totalScore != null)
        {
            totalScore.SetText(0, NumberToString(GameScoreUtility.Score));
            totalScore.Active = true;
        }
        HapticFeedback.Instance.vibrate(HapticFeedbackType.HEAVY, HapticFeedbackLevel.GameAll);
        var (today, ever) = NewBests(GameScoreUtility.Score, bestBeforeToday, bestBeforeEver);
        newBestToday?.SetActive(today);
        newBestEver?.SetActive(ever);
        if (today || ever) PanelFx.Sound("bonus_5");
        visible = true;
    }

    /// <summary>Which bests a total passes: a round that only ties a best, or scores nothing, sets none.</summary>
    public static (bool today, bool ever) NewBests(int total, int bestToday, int bestEver) =>
        (total > 0 && total > bestToday, total > 0 && total > bestEver);

    private void AddLine(string title, string id)
    {
        if (lineTemplate != null && resultContent != null)
        {
            var line = Instantiate(lineTemplate, resultContent);
            line.gameObject.name = "Line" + lines.Count;
            line.gameObject.SetActive(true);
            var t = line.rectTransform;
            t.anchoredPosition = new Vector2(t.anchoredPosition.x, -linesTop - lines.Count * lineStep);
            line.SetText(0, title);
            var score = GameScoreUtility.GetGameScore(id)?.Score ?? 0;
            line.SetText(1, NumberToString(score));
            if (score < 0) line.SetColor(1, negativeColor);
            lines.Add(line);
        }
        // the speed-up is silent: sound and pulse only while the lines still take their time
        if (resultWait > 0.01f)
        {
            PanelFx.Sound("number_select");
            HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.GameAll);
        }
    }

    /// <summary>The lines this round's breakdown has: the fixed ones, and the missed numbers and completion when scored.</summary>
    private static int ExpectedLines() => FixedLines.Length
        + (GameScoreUtility.GetGameScore("missed") != null ? 1 : 0)
        + (GameScoreUtility.GetGameScore("complete") != null ? 1 : 0);

    /// <summary>The room left above a block of lines centred in the content, from the authored sizes only.</summary>
    private float LinesTop(int count)
    {
        if (resultContent == null || lineTemplate == null || count <= 0) return 0;
        var block = lineTemplate.rectTransform.sizeDelta.y + (count - 1) * lineStep;
        return MathF.Max(0, (resultContent.sizeDelta.y - block) / 2);
    }

    private void ClearLines()
    {
        foreach (var line in lines)
            if (line != null) DestroyImmediate(line.gameObject);
        lines.Clear();
    }

    /// <summary>The remaining lines follow without pauses.</summary>
    public void FinalizeResultLines() => resultWait = 0;

    /// <summary>A tap anywhere on the panel but its button.</summary>
    public void OnPanelTap() => FinalizeResultLines();

    public override void UpdateDialog()
    {
        if (!visible || submitted) return;
        time = Mathf.Clamp(time + Time.deltaTime, 0, timeMax);
        if (submitImage != null) submitImage.fillAmount = time * 0.125f;
        if (time >= timeMax) Close();
    }

    public override void Close()
    {
        if (!visible)
        {
            resultWait = 0;
            return;
        }
        if (submitted) return;
        PanelFx.Tap();
        PanelFx.Sound("button");
        PanelFx.Sound("dialog");
        HideAnimation(PanelFx.HideState);
        submitted = true;
    }

    protected override void OnDisable()
    {
        time = 0;
        visible = false;
        submitted = false;
    }

    public string NumberToString(string s) => PanelFx.Number(s);
    public string NumberToString(int n) => PanelFx.Number(n);
    public int NumberToInt(string s) => PanelFx.ToInt(s);
}
