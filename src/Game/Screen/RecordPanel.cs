using System.Globalization;
using Engine;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

/// <summary>The records dialog of the main menu: today's best and the all-time best of each card count.</summary>
public class RecordPanel : UISimpleDialog
{
    public Text? today;
    /// <summary>One per mode (0 = 1 card, 1 = 2 cards, 2 = 3 cards); text 0 is today's best.</summary>
    public UITextList?[] todayScore = new UITextList?[3];
    /// <summary>One per mode; text 0 is the all-time best, text 1 its date.</summary>
    public UITextList?[] alltimeScore = new UITextList?[3];

    public override void Show(Action? action)
    {
        base.Show(action);
        if (today != null) today.text = GameScoreUtility.Clock().ToString("d", CultureInfo.CurrentCulture);
        for (var mode = 0; mode < 3; mode++)
        {
            var todayList = mode < todayScore.Length ? todayScore[mode] : null;
            var allList = mode < alltimeScore.Length ? alltimeScore[mode] : null;
            todayList?.SetText(0, NumberToString(GameScoreUtility.GetTodayBest(mode)));
            if (allList == null) continue;
            allList.SetText(0, NumberToString(GameScoreUtility.GetAlltimeBest(mode)));
            var date = GameScoreUtility.GetAlltimeBestDate(mode);
            allList.SetText(1, date.Ticks > 0 ? date.ToString("d", CultureInfo.CurrentCulture) : "");
        }
        PanelFx.Sound("dialog");
        ShowAnimation(PanelFx.ShowState);
    }

    public override void Close()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        PanelFx.Sound("dialog");
        HideAnimation(PanelFx.HideState);
    }

    public string NumberToString(int value) => PanelFx.Number(value);
}
