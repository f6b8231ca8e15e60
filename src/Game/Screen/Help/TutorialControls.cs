using Engine;

/// <summary>
/// The overlay's buttons and page dots follow the open page: no way back on the first page, the last
/// page's next button reads as the way out, and the dot of the open page is lit.
/// </summary>
public class TutorialControls : MonoBehaviour
{
    public TutorialManager? tutorial;
    public Button? next;
    public Button? back;
    public Button? skip;
    public Text? nextLabel;
    public Image?[] dots = [];
    public Color dotOn = Color.white;
    public Color dotOff = new(1, 1, 1, 0.35f);
    public string nextText = "NEXT";
    public string lastText = "GOT IT!";

    protected override void LateUpdate()
    {
        if (tutorial == null) return;
        var index = tutorial.popupIndex;
        if (back != null && back.gameObject.activeSelf != tutorial.HasPrev()) back.gameObject.SetActive(tutorial.HasPrev());
        if (nextLabel != null) nextLabel.text = tutorial.HasNext() ? nextText : lastText;
        // the way out is on the last page's button already
        if (skip != null && skip.gameObject.activeSelf == !tutorial.HasNext()) skip.gameObject.SetActive(tutorial.HasNext());
        for (var i = 0; i < dots.Length; i++)
        {
            var dot = dots[i];
            if (dot == null) continue;
            dot.color = i == index ? dotOn : dotOff;
            dot.transform.localScale = i == index ? new Vector3(1.3f, 1.3f, 1) : Vector3.one;
        }
    }
}
