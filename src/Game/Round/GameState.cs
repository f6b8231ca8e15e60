/// <summary>The states of one round, from creation to the result panel.</summary>
public enum GameState
{
    None = 0,
    Tutorial = 1,
    BuildLevel = 2,
    WaitForStart = 3,
    Play = 4,
    Hammer = 5,
    Fox = 6,
    TwoChoice = 7,
    Chest = 8,
    Prophecy = 9,
    Flash = 10,
    FortuneWheel = 11,
    Paused = 12,
    Bingo = 13,
    SuperBingo = 14,
    TimeUp = 15,
    Ended = 16,
    Result = 17,
}
