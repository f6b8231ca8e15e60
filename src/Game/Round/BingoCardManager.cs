/*
 * Holds the round's cards and shows one of them, the active card, on a shared set of slots.
 * UseCards fills the list and puts the first card on the slots, and SetActiveCard later swaps in
 * another. Marks and scores live on the cards, so switching only rewrites what the slots display.
 * A claim runs from CheckState through MarkBingo to the MarkCells coroutine, which either returns
 * the game to Play or ends in the super bingo.
 */
using System.Collections;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>
/// The card on screen: builds the round's cards, shows one of them on the 25 slots, marks and scores
/// numbers, and runs a bingo claim with its cell-by-cell marking and the super bingo.
/// </summary>
public class BingoCardManager : MonoBehaviour
{
    public static BingoCardManager? Instance { get; private set; }

    public BingoSlot[] bingoSlots = [];
    public List<BCard> bingoCards = new();
    public float markSpeed = 0.125f;

    public BCard? ActiveCard { get; private set; }

    /// <summary>Lines scored by claims this round, for the records of a simulation.</summary>
    public int LinesScored { get; private set; }
    public int SuperBingos { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        bingoSlots = GetComponentsInChildren<BingoSlot>(includeInactive: true);
        // A slot's position in this array becomes its cell index on every card, so the order in
        // which the engine returns the child slots decides which number each one shows.
        for (var i = 0; i < bingoSlots.Length; i++) bingoSlots[i].Index = i;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static BingoGameManager? Round => BingoGameManager.Instance;
    private static int Scale => Round?.ScoreScale ?? 1;

    /// <summary>Shows the round's dealt cards, the first one on the slots.</summary>
    public void UseCards(IReadOnlyList<BCard> cards)
    {
        bingoCards.Clear();
        bingoCards.AddRange(cards);
        if (bingoCards.Count == 0)
        {
            Debug.Log("BingoCardManager.UseCards() - no cards dealt");
            return;
        }
        ActiveCard = bingoCards[0];
        // Passing false copies only the numbers; marks are not pushed to the slots here, and the
        // centre follows through the delayed SetupCard.
        SetStates(false);
        ShowSlots();
        Invoke(nameof(SetupCard), 2.5f);
    }

    private void SetupCard()
    {
        // Touches the slot's display only; the card's own state for the centre is not written
        // here.
        if (bingoSlots.Length > BCard.Centre) bingoSlots[BCard.Centre].InitState(MarkState.InLine);
    }

    public void SetStates(bool swap)
    {
        if (ActiveCard == null) return;
        for (var i = 0; i < bingoSlots.Length && i < BCard.Cells; i++)
        {
            bingoSlots[i].Number = ActiveCard.GetNumber(i);
            if (swap) bingoSlots[i].SwapState(ActiveCard.GetState(i));
        }
    }

    /// <summary>Shows another card; asking for the card already shown moves on to the next one.</summary>
    public int SetActiveCard(int index)
    {
        var n = bingoCards.Count;
        if (index < 0 || index >= n) return -1;
        for (var tries = 0; tries < n; tries++)
        {
            // With three cards and card 2 active, asking for 2 wraps to index 0, shows that card
            // and returns 0. The result is therefore the index really shown, and -1 means nothing
            // changed: the index was out of range or there is no other card.
            if (!ReferenceEquals(bingoCards[index], ActiveCard))
            {
                ActiveCard = bingoCards[index];
                SetStates(true);
                return index;
            }
            if (n < 2) return -1;
            index = (index + 1) % n;
        }
        return -1;
    }

    public void SetState(BingoSlot slot, MarkState value, bool allCards)
    {
        // Card and slot are written together, because a later SetStates(true) redraws the slot
        // from the card.
        if (allCards) foreach (var card in bingoCards) card.SetState(slot.Index, value);
        else ActiveCard?.SetState(slot.Index, value);
        slot.State = value;
    }

    /// <summary>Marks a number on the active card or on all cards; answers the points given.</summary>
    public int MarkNumber(int number, bool allCards)
    {
        var p = GameSettings.score_ball * Scale;
        var marked = 0;
        foreach (var card in bingoCards)
        {
            if (!allCards && !ReferenceEquals(card, ActiveCard)) continue;
            if (card.SetMarkByNumber(number)) marked++;
        }
        // Points are added once per card that accepted the mark, so two cards make two entries of
        // p and a return value of 2p. The score display is left to the caller.
        for (var i = 0; i < marked; i++) GameScoreUtility.Add(p, ScoreIds.Score);
        return p * marked;
    }

    public BingoSlot? FindSlotByNumber(int number)
    {
        foreach (var slot in bingoSlots)
            if (slot.Number == number) return slot;
        return null;
    }

    /// <summary>The bingo claim on the active card.</summary>
    public void CheckState()
    {
        if (ActiveCard == null) return;
        var m = Scale;
        var n = ActiveCard.CheckBingos();
        if (n <= 0)
        {
            // A failed claim costs points: the negative amount goes to both the display and the
            // penalty score, and the game state stays as it was.
            var q = -GameSettings.score_bingo_fail * m;
            Round?.UpdateScoreUI(q);
            GameScoreUtility.Add(q, ScoreIds.Penalty);
            AudioManager.PlaySound("bingo_fail", 1);
            Round?.ShowTopWarning("NO BINGO");
            return;
        }
        Round?.HapticBingoRumble();
        Round?.ShowCenterInfo(n + " BINGO");
        Round?.ShowPraise();
        Round?.ShowBingoTitle(0.5f, 0.1f);
        var s = n * GameSettings.score_bingo * m;
        GameScoreUtility.Add(s, ScoreIds.Bingo);
        Round?.UpdateScoreUI(s);
        AudioManager.PlaySoundAfterDelay("bingo", 0.5f, 1);
        // Leaving Play halts the ball timers, which only advance in that state, until MarkCells
        // sets it back.
        BingoGameManager.GameState = GameState.Bingo;
        LinesScored += n;
        MarkBingo();
    }

    public void MarkBingo()
    {
        markSpeed = 0.125f;
        StartCoroutine(MarkCells(ActiveCard!.MarkedSlots));
    }

    private IEnumerator MarkCells(int[] cells)
    {
        for (var i = 0; i < cells.Length; i++)
        {
            // The waits shorten within each group of five, 0.125, 0.1, 0.075, 0.05 and 0.025
            // seconds, then start over. A markSpeed of 0.1 or less would bring the last wait to
            // zero or below.
            yield return new WaitForSeconds(markSpeed - 0.025f * (i % 5));
            var slot = cells[i] < bingoSlots.Length ? bingoSlots[cells[i]] : null;
            if (slot != null) SetState(slot, MarkState.InLine, false);
            if (i % 5 == 0) AudioManager.PlaySound("bingo_ready", 0.6f);
            if (i % 5 == 4) yield return new WaitForSeconds(0.05f);
        }
        // Tested only after the loop, since the marking above changes the active card's states. On
        // this branch the coroutine does not set Play itself.
        if (ActiveCard != null && ActiveCard.IsFullBingo())
        {
            yield return new WaitForSeconds(0.5f);
            ShowSuperBingo();
        }
        else BingoGameManager.GameState = GameState.Play;
    }

    public void ShowSuperBingo()
    {
        Round?.PlaySuperBingo();
        var u = GameSettings.score_super * Scale;
        GameScoreUtility.Add(u, ScoreIds.Complete);
        Round?.UpdateScoreUI(u);
        SuperBingos++;
    }

    public bool IsFullBingoAllCards()
    {
        foreach (var card in bingoCards)
            if (!card.IsFullBingo()) return false;
        // An empty list counts as not full, so a round without cards is never reported as
        // complete.
        return bingoCards.Count > 0;
    }

    public int CalculateUnmarkedNumbers()
    {
        var sum = 0;
        foreach (var card in bingoCards) sum += card.CalculateUnmarkedNumbers();
        return sum;
    }

    public void ShakeAround(int index)
    {
        int row = index / 5, col = index % 5;
        Span<(int r, int c)> around = [(row, col + 1), (row, col - 1), (row - 1, col), (row + 1, col)];
        // Row and column are checked separately because a flat index would wrap: index 4 has
        // column 5 to its right, which would land on slot 5 in the next row. Only slots 3 and 9
        // shake there.
        foreach (var (r, c) in around)
            if (r is >= 0 and < 5 && c is >= 0 and < 5 && r * 5 + c < bingoSlots.Length) bingoSlots[r * 5 + c].SmallShake();
    }

    public void ShowSlots()
    {
        foreach (var slot in bingoSlots) slot.Show();
    }
}
