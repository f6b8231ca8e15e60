using Engine;
using Tavrin.Game.Utility;

/// <summary>The chest: offers one item per anchor point from the round's chest cycle; the player may take one.</summary>
public class JokerView : CanvasGameView
{
    public BingoItemList? bingoItemList;
    public RectTransform?[] ballPositions = [];
    public BingoClock? clock;

    public override void SetupView()
    {
        RemoveItems();
        BingoGameManager.Vibrate(HapticFeedbackType.MEDIUM);
        foreach (var anchor in ballPositions)
        {
            if (anchor == null) continue;
            var template = bingoItemList?.Get(BallManager.Instance.GetRandomChestItem());
            if (template == null) continue;
            var item = Instantiate(template, anchor);
            item.transform.anchoredPosition = Vector2.zero;
            item.StopParticles();
            offered.Add(item);
        }
        clock?.StartWithTime(GameSettings.time_bonus_view, () =>
        {
            BingoGameManager.Instance?.HideChest(true);
            ItemSound.Play("number_fail");
        }, _ => ItemSound.Play("alarm"));
    }

    public override void StopClock() => clock?.Stop();

    private readonly List<BingoItem> offered = new();

    /// <summary>The items offered by this showing that are still there, in anchor order.</summary>
    public IReadOnlyList<BingoItem> Offered => offered.Where(i => i != null).ToList();

    protected override void OnDisable() => RemoveItems();

    private void RemoveItems()
    {
        foreach (var item in offered)
            if (item != null) Destroy(item.gameObject);
        offered.Clear();
    }
}
