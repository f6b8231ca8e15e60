using Engine;

/// <summary>One numbered ball of the round, with its mark state on each card (indexed by card id).</summary>
public class Ball
{
    public int number;
    public int[] states;
    public bool[] cards;

    /// <summary>Moves on whenever any ball's mark changes: a card's line check can tell nothing has changed since its last.</summary>
    public static int MarksVersion { get; private set; }

    public Ball(int number, int cardCount)
    {
        this.number = number;
        var count = Math.Max(0, cardCount);
        states = new int[count];
        cards = new bool[count];
    }

    public void SetState(int index, MarkState state)
    {
        if ((uint)index >= (uint)states.Length)
        {
            Debug.Log("Ball.SetState() - no card " + index + " for ball " + number);
            return;
        }
        states[index] = (int)state;
        MarksVersion++;
    }

    /// <summary>The state on card <paramref name="index"/>; 0 for a card the round does not have.</summary>
    public MarkState GetState(int index) => (uint)index < (uint)states.Length ? (MarkState)states[index] : MarkState.NotMarked;

    public void ResetStates()
    {
        Array.Clear(states);
        MarksVersion++;
    }

    public override string ToString() => "BALL " + number + " state [" + string.Join("|", states) + "]";
}
