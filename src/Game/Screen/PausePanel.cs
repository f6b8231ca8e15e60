using Engine;
using Tavrin.Game.UI;

/// <summary>The pause dialog: the score so far, resume, how to play, sound settings and quitting the round.</summary>
public class PausePanel : UISimpleDialog
{
    /// <summary>The header band's colour for each theme number.</summary>
    public BackgroundTheme? theme;
    public Image? header;
    public GameObject? background;
    public Image? dialogBackground;
    public Text? textScore;

    public override void Show(Dictionary<string, object>? data, Action<int>? action)
    {
        base.Show(data, action);
        if (dialogBackground != null)
        {
            // wider on tall screens: 1 at 4:3, about 1.15 at 16:9; never narrower, or the buttons would stick out of a landscape card
            var x = Math.Max(1, ((float)Screen.height / Screen.width - 1.3333334f) * 0.33333f + 1);
            dialogBackground.transform.localScale = new Vector3(x, 1, 1);
        }
        // before the first round there is no theme number and the authored band stays
        if (theme != null && header != null && GameSettings.theme >= 0) header.color = theme.GetColor(GameSettings.theme);
        if (textScore != null && data != null && data.TryGetValue("score", out var score))
            textScore.text = NumberToString(score?.ToString() ?? "");
        PanelFx.Sound("dialog");
        ShowAnimation(PanelFx.ShowState);
    }

    public void HowToPlay()
    {
        gameObject.SetActive(false);
        PanelFx.Tap();
        PanelFx.Sound("button");
        var help = RoundLink.ShowHelp;
        if (help != null) help(BackFromHelp);
        else BackFromHelp();
    }

    private void BackFromHelp()
    {
        if (this == null) return;
        gameObject.SetActive(true);
        GameSettings.HowToPlayWatched();
    }

    public void SoundSettings()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        gameObject.SetActive(false);
        var group = UISimpleDialogGroup.Instance;
        if (group != null) group.Show("sound", () => { if (this != null) gameObject.SetActive(true); });
        else gameObject.SetActive(true);
    }

    /// <summary>0 resumes the round, 1 ends it.</summary>
    public void Close(int index)
    {
        // a second press while the dialog closes would otherwise turn QUIT into RESUME
        if (IsClosing) return;
        PanelFx.Tap();
        action_value = index;
        PanelFx.Sound("button");
        PanelFx.Sound("dialog");
        HideAnimation(PanelFx.HideState);
    }

    public override void Close() => Close(0);

    public string NumberToString(string s) => PanelFx.Number(s);
}
