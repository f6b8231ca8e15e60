using Engine;

/// <summary>A button decoration whose images start hidden; pointer-enter is accepted and does nothing.</summary>
public class UIButtonSelected : MonoBehaviour, IPointerEnterHandler
{
    public bool SelectOnAwake;
    public Image[] imageList = [];

    protected override void Awake()
    {
        if (imageList == null) return;
        foreach (var image in imageList)
            if (image != null) image.gameObject.SetActive(false);
    }

    public void OnPointerEnter(PointerEventData eventData) { }
}
