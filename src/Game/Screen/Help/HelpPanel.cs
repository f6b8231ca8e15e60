using Engine;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

/// <summary>
/// The short help dialog: pages side by side in a scroller the finger can swipe, a page mark, and a
/// button that turns to the next page and closes on the last.
/// </summary>
public class HelpPanel : UISimpleDialog
{
    public const string NextText = "NEXT";
    public const string CloseText = "CLOSE";

    public Text? buttonText;
    public UITextList[] scoreList = [];
    public PagedScrollView? horizontal;
    /// <summary>The lit mark among its siblings, the page indicator's dots.</summary>
    public RectTransform? pageMark;

    public override void Show(Action? action)
    {
        base.Show(action);
        // every opening starts on the first page
        horizontal?.GoToPage(0, immediate: true);
        if (buttonText != null) buttonText.text = NextText;
        PageChange();
        PanelFx.Sound("dialog");
        ShowAnimation(PanelFx.ShowState);
    }

    /// <summary>The scroller's page-changed event.</summary>
    public void PageChange()
    {
        if (horizontal == null) return;
        pageMark?.SetSiblingIndex(horizontal.CurrentPage);
        if (buttonText != null) buttonText.text = horizontal.HasNextPage ? NextText : CloseText;
    }

    public void NextPage()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        if (horizontal != null && horizontal.HasNextPage) horizontal.NextPage();
        else Close();
    }

    public override void Close()
    {
        HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.Menu);
        PanelFx.Sound("dialog");
        HideAnimation(PanelFx.HideState);
    }

    public void UpdateScores() { }
}
