using Engine;

/// <summary>A plain line of two texts: a title and a score.</summary>
public class ResultLine : MonoBehaviour
{
    public Text? textTitle;
    public Text? textScore;

    public string TextTitle
    {
        get => textTitle?.text ?? "";
        set { if (textTitle != null) textTitle.text = value ?? ""; }
    }

    public string TextScore
    {
        get => textScore?.text ?? "";
        set { if (textScore != null) textScore.text = value ?? ""; }
    }
}
