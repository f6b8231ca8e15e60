using Engine;

/// <summary>
/// A badge on a card's page button: how many called numbers wait to be daubed on that card while another card
/// is shown. It pops each time the count grows, so a new ball for a hidden card does not go unnoticed.
/// </summary>
public class CardPageCue : MonoBehaviour
{
    public int cardIndex;
    public GameObject? badge;
    public Text? count;
    public Animator? animator;
    private int shown = -1;

    protected override void LateUpdate()
    {
        var waiting = Waiting();
        if (badge != null && badge.activeSelf != waiting > 0) badge.SetActive(waiting > 0);
        if (waiting == shown) return;
        if (waiting > shown && waiting > 0 && animator != null && animator.HasState("CuePop")) animator.Play("CuePop");
        shown = waiting;
        if (count != null) count.text = waiting > 0 ? waiting.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    private int Waiting()
    {
        var cards = BingoCardManager.Instance;
        if (cards == null || cardIndex < 0 || cardIndex >= cards.bingoCards.Count) return 0;
        var card = cards.bingoCards[cardIndex];
        return ReferenceEquals(card, cards.ActiveCard) ? 0 : card.CalculateUnmarkedNumbers();
    }
}
