using Engine;

/// <summary>The kinds of power-up item; the value is stored in each item template.</summary>
public enum BingoItemType
{
    Car = 0,
    Fox = 1,
    Key = 2,
    Hammer = 3,
    Time = 4,
    DoubleScore = 5,
    TwoChoice = 6,
    Anchor = 7,
    Prophecy = 8,
    Chest = 9,
    Flash = 10,
    FortuneWheel = 11,
}
