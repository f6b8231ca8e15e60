/// <summary>The fixed places of the round's views in <see cref="BingoGameManager.gameViews"/>.</summary>
public enum GameView
{
    /// <summary>The tube, the meter and the BINGO button.</summary>
    Play = 0,
    /// <summary>The card page tabs.</summary>
    Card = 1,
    Hammer = 2,
    Fox = 3,
    TimeUp = 4,
    TwoChoice = 5,
    Prophecy = 6,
    Chest = 7,
    Flash = 8,
    FortuneWheel = 9,
}
