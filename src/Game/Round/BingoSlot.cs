/*
 * Draws one card cell and turns a completed press on it into a selection. State changes go through
 * Play, which starts an animator clip or, when the clip is missing, lets Settle switch the picture
 * directly. Clips can call back into SetState, so the stored state is also written from animation
 * events. The press lives in static fields shared by all slots, so one slot at a time holds it,
 * and a release inside that slot reaches BingoGameManager.SlotSelected.
 */
using Engine;

/// <summary>One cell of the card on screen: its number, marked picture and star, and the tap that daubs it.</summary>
public class BingoSlot : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Text? textNumber;
    public Text? textSmallN;
    public GameObject? backImage;
    public GameObject? starImage;
    /// <summary>
    /// Seconds before the show clip; Show reads it when called, so set it first.
    /// </summary>
    public float showTimer;

    private Animator? animator;
    private static BingoSlot? current;
    /// <summary>
    /// Has meaning only while current is set: whether the pointer is over the held slot.
    /// </summary>
    private static bool inside;
    private int number;
    private MarkState state;

    public int Index { get; set; }

    protected override void Awake() => animator = GetComponent<Animator>();

    public int Number
    {
        get => number;
        set
        {
            number = value;
            var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (textNumber != null) textNumber.text = text;
            if (textSmallN != null) textSmallN.text = text;
        }
    }

    public MarkState State
    {
        get => state;
        set
        {
            switch (value)
            {
                // The state field still holds the old value here, so a cell already in line pops
                // while a newly completed one gets the show clip.
                case MarkState.InLine: Play(state == MarkState.InLine ? "BingoSlotPopBingo" : "BingoSlotShowBingo"); break;
                case MarkState.Marked: Play("BingoSlotShowUmbrella"); break;
                case MarkState.NotMarked: Play("BingoSlotEmpty"); break;
            }
            state = value;
        }
    }

    /// <summary>Shows another card's cell without the marking animations.</summary>
    public void SwapState(MarkState s)
    {
        // Stored before Play, because the fallback settles on this field.
        state = s;
        Play(s switch { MarkState.Marked => "BingoStateMark", MarkState.InLine => "BingoStateBingo", _ => "BingoSlotEmpty" });
    }

    public void InitState(MarkState v)
    {
        state = v;
        Play("BingoSlotSetup");
    }

    public void Show() => Invoke(nameof(ShowSlot), showTimer);
    public void ShowSlot() => Play("BingoSlotShow");
    public void Shake() => Play("BingoSlotShaker");
    public void SmallShake() => Play("SmallShake");

    /// <summary>Animation event: the picture settles on a state (clips pass its number).</summary>
    public void SetState(int s) => Settle((MarkState)s);

    private void Settle(MarkState s)
    {
        animator?.StopPlayback();
        state = s;
        // Each named state shows exactly one of number, mark and star; any other value is stored
        // but leaves the objects as they were.
        switch (s)
        {
            case MarkState.NotMarked: Visible(number: true, marked: false, star: false); break;
            case MarkState.Marked: Visible(number: false, marked: true, star: false); break;
            case MarkState.InLine: Visible(number: false, marked: false, star: true); break;
        }
    }

    private void Visible(bool number, bool marked, bool star)
    {
        if (textNumber != null) textNumber.gameObject.SetActive(number);
        if (backImage != null) backImage.SetActive(marked);
        if (starImage != null) starImage.SetActive(star);
    }

    private void Play(string clip)
    {
        // Without a clip no animation event would come to settle the picture.
        if (animator != null && animator.HasState(clip)) animator.Play(clip);
        else SetStateWithoutAnimation();
    }

    private void SetStateWithoutAnimation() => Settle(state);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (current != null) return;
        current = this;
        inside = true;
    }

    public void OnPointerEnter(PointerEventData eventData) { if (ReferenceEquals(current, this)) inside = true; }
    public void OnPointerExit(PointerEventData eventData) { if (ReferenceEquals(current, this)) inside = false; }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Press, slide off, release selects nothing; sliding back before the release selects
        // again.
        if (ReferenceEquals(current, this) && inside) BingoGameManager.Instance?.SlotSelected(this);
        current = null;
        inside = false;
    }

    protected override void OnDestroy()
    {
        // Only the holder drops the press, so destroying another slot leaves it held.
        if (ReferenceEquals(current, this)) current = null;
    }

    /// <summary>Forgets a press whose slot went away (a new round starts with no slot held).</summary>
    public static void ResetPointer()
    {
        current = null;
        inside = false;
    }
}
