/// <summary>How a cell of a card stands: the values are stored per card on each ball.</summary>
public enum MarkState
{
    NotMarked = 0,
    Marked = 1,
    /// <summary>Part of a scored line; the free centre starts here.</summary>
    InLine = 2,
}
