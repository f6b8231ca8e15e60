using Engine;

/// <summary>
/// The round's notice panels on its canvas: the word of praise over the board, under the help screen, and the
/// short notices ("NO BINGO", "WRONG BALL") over everything. Build them after the help screen.
/// </summary>
public static class RoundNoticeBuilder
{
    public static (InfoPanel info, NotifyPanel notify) Build(RectTransform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var help = canvas.Find(HelpScreen.ObjectName);
        var info = PanelBuilders.BuildInfoPanel(canvas);
        if (help != null) info.transform.SetSiblingIndex(help.GetSiblingIndex());
        var notify = PanelBuilders.BuildNotifyPanel(canvas);
        return (info, notify);
    }
}
