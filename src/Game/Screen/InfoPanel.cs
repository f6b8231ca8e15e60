using Engine;

/// <summary>A word of praise that pops up over the board and goes away by its animation.</summary>
public class InfoPanel : MonoBehaviour
{
    public const string ShowState = "ShowInfo";

    public Text? infoText;
    public Animator? animator;
    public string[] textList = ["amazing", "incredible", "outstanding", "awesome", "brilliant"];
    public int counter;

    protected override void Awake()
    {
        if (animator == null) animator = GetComponent<Animator>();
    }

    public void ShowText()
    {
        if (textList == null || textList.Length == 0) return;
        counter = (counter + 1) % 5;
        if (infoText != null) infoText.text = counter < textList.Length ? textList[counter] : "";
        gameObject.SetActive(true);
        if (animator != null && animator.HasState(ShowState)) animator.Play(ShowState);
    }

    /// <summary>Called by the animation at its end.</summary>
    public void EndText() => gameObject.SetActive(false);
}
