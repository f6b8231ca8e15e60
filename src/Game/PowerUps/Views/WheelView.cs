using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>
/// The fortune wheel's view: twelve rewards from the pre-drawn wheel list, a hint until the wheel is grabbed,
/// and a clock that gives up on a player who never lets go.
/// </summary>
public class WheelView : CanvasGameView
{
    public const float ExtraSeconds = 4;
    public const int FirstItemType = 12;

    /// <summary>A wheel view is switched on; the wheel item is refused meanwhile.</summary>
    public static bool Active;

    public BingoClock? clock;
    public WheelController? wheel;
    public Animator? animator;
    private bool choose;

    private static readonly string[] items =
    [
        "-50", "+50", "-100", "+100", "-250", "+250", "-500", "+500", "-750", "+750", "-1000", "+1000",
        "Double Speed", "Double Score", "Flash", "Bonus Time", "Hammer", "Fox", "True or False", "Prophecy",
    ];

    private static readonly int[] points = [-50, 50, -100, 100, -250, 250, -500, 500, -750, 750, -1000, 1000];

    // Car, DoubleScore, Flash, Time, Hammer, Fox, TwoChoice, Prophecy
    private static readonly int[] itemIds = [3, 4, 9, 5, 1, 2, 0, 7];

    /// <summary>The label of a reward type; empty for a type outside the table.</summary>
    public static string Label(int type) => (uint)type < (uint)items.Length ? items[type] : "";

    /// <summary>The score change of a reward type, 0 for item rewards.</summary>
    public static int PointsOf(int type) => (uint)type < (uint)points.Length ? points[type] : 0;

    /// <summary>The item id a reward type puts into the tube, or −1 for a score reward.</summary>
    public static int ItemIdOf(int type) => type >= FirstItemType && type - FirstItemType < itemIds.Length ? itemIds[type - FirstItemType] : -1;

    /// <summary>The clock ran out before the wheel was let go.</summary>
    public bool TimedOut => choose;

    protected override void OnEnable()
    {
        Active = true;
        choose = false;
        animator?.SetBool("hide", false);
        animator?.Play("FortuneHelp");
    }

    protected override void OnDisable() => Active = false;

    public override void SetupView()
    {
        HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.GameAll);
        var types = BallManager.Instance.GetRandomFortuneWheel(WheelController.Segments);
        if (wheel != null)
        {
            for (var k = 0; k < types.Length; k++) wheel.SetItem(k, Label(types[k]), types[k]);
            wheel.Init(this);
        }
        clock?.StartWithTime(GameSettings.time_bonus_view + ExtraSeconds, TimeEnd, _ => AudioManager.PlaySound("alarm", 1));
    }

    private void TimeEnd()
    {
        Debug.Log("Wheel Time End");
        wheel?.Reset();
        choose = true;
        var gm = BingoGameManager.Instance;
        gm?.HideFortuneWheel();
        gm?.ShowTopWarning("TOO SLOW");
        AudioManager.PlaySound("number_fail", 1);
    }

    public override void StopClock() => clock?.Stop();

    /// <summary>Stops the hint once the wheel is grabbed.</summary>
    public void StopHelp()
    {
        if (animator == null || animator.GetBool("hide")) return;
        animator.SetBool("hide", true);
        if (animator.HasState("FortuneHelpHide")) animator.Play("FortuneHelpHide");
    }

    public void GiveAReward(int type)
    {
        if ((uint)type < (uint)points.Length)
        {
            var amount = points[type];
            GameScoreUtility.Add(amount, ScoreIds.Score);
            BingoGameManager.Instance?.UpdateScoreUI(amount);
            AudioManager.PlaySound(amount < 0 ? "bonus_negative" : "bonus_ok", 1);
            return;
        }
        var id = ItemIdOf(type);
        // the new item plays its own creation sound; a full tube loses it silently
        if (id >= 0) WheelRewards.GiveItem(id);
    }
}
