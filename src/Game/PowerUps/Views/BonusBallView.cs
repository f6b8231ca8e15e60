using Engine;

/// <summary>The fox: four numbers of the active card; the one picked is daubed at once.</summary>
public class BonusBallView : BallChoiceView
{
    public const int Offered = 4;

    public override void SetupView()
    {
        RemoveBalls();
        Pulse();
        var gm = BingoGameManager.Instance;
        var card = gm?.bingoCard?.ActiveCard;
        var numbers = card?.GetRandomNotUsedBalls(Offered) ?? [];
        for (var i = 0; i < numbers.Length; i++) CreateBall(i, numbers[i].number, BonusBall.FoxPick);
        StartClock(GameSettings.time_bonus_view, () => BingoGameManager.Instance?.HideFoxBonus());
    }
}
