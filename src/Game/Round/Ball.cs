using Engine;

/// <summary>One numbered ball of the round, with its mark state on each card (indexed by card id).</summary>
public class Ball
{
    public const int NotMarked = 0;
    public const int Marked = 1;
    public const int InLine = 2;

    public int number;
    public int[] states;
    public bool[] cards;

    public Ball(int number, int cardCount)
    {
        this.number = number;
        var count = Math.Max(0, cardCount);
        states = new int[count];
        cards = new bool[count];
    }

    public void SetState(int index, int state)
    {
        if ((uint)index >= (uint)states.Length)
        {
            Debug.Log("Ball.SetState() - no card " + index + " for ball " + number);
            return;
        }
        states[index] = state;
    }

    /// <summary>The state on card <paramref name="index"/>; 0 for a card the round does not have.</summary>
    public int GetState(int index) => (uint)index < (uint)states.Length ? states[index] : NotMarked;

    public void ResetStates() => Array.Clear(states);

    public override string ToString() => "BALL " + number + " state [" + string.Join("|", states) + "]";
}
