using Engine;

/// <summary>
/// The panel between screens, as a house advert for the tournaments: it starts hidden, <see cref="AdPanel.Show"/>
/// pops it in, and its button closes it and carries on. On a fitted canvas give it a <see cref="Ui.Stage"/> in the safe area.
/// </summary>
public static class AdPanelBuilder
{
    public static AdPanel Build(RectTransform parent, AnimatorController? clips = null)
    {
        var root = Ui.Fill("AdPanel", parent);
        var panel = root.gameObject.AddComponent<AdPanel>();
        UiExtra.AddAnimator(root.gameObject, clips ?? UiExtra.DialogClips());
        UiExtra.Backdrop(root);
        var (window, _, _) = UiExtra.Window(root, new Vector2(860, 1040), new Vector2(0, 10), "TOURNAMENTS", PanelBuilders.Gold);

        var stage = HelpArt.StagePanel(window, new Vector2(0, 150), new Vector2(760, 440));
        Ui.Image(Ui.Rect("Rays", stage, Vector2.zero, new Vector2(430, 430)), Color.FromHex("#FFD54F").WithAlpha(0.35f), RoundPictures.Rays(16));
        UiExtra.IconDisc(stage, "Trophy", UiExtra.Icon(UiExtra.IconKind.Trophy), PanelBuilders.Gold, new Vector2(0, 20), 230);
        HelpArt.Ball(stage, 7, new Vector2(-270, -110), 130);
        HelpArt.Ball(stage, 42, new Vector2(270, -110), 130);
        HelpArt.Ball(stage, 63, new Vector2(-250, 120), 100);
        HelpArt.Ball(stage, 28, new Vector2(250, 120), 100);

        var text = Ui.Label("Message", window, "Play a tournament: every player gets the very same round, so the best player takes the prize!",
            44, Palette.Ink, new Vector2(0, -200), new Vector2(740, 200), bold: false);
        text.wrap = true;
        text.resizeTextMinSize = 30;
        UiExtra.BigButton(window, "Continue", "CONTINUE", PanelBuilders.Green, new Vector2(0, -390), new Vector2(520, 140), panel.Close, UiExtra.Icon(UiExtra.IconKind.Play));

        panel.Init();
        root.gameObject.SetActive(false);
        return panel;
    }
}
