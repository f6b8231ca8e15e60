using Engine;

/// <summary>A card page button with its picture and label.</summary>
[Serializable]
public sealed class BingoCardPage
{
    public GameObject? page;
    public Image? image;
    public Text? textNumber;

    public bool Active { set { if (page != null) page.SetActive(value); } }
    public Color ImageColor { set { if (image != null) image.color = value; } }
    public Color TextColor { set { if (textNumber != null) textNumber.color = value; } }
}
