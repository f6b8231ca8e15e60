using Engine;

/// <summary>A praise word after a quick daub; removes itself when its clip ends.</summary>
public class TextEffect : MonoBehaviour
{
    public Text[] textList = [];

    protected override void Awake() => textList = GetComponentsInChildren<Text>(includeInactive: true);

    public void Show(string message)
    {
        foreach (var t in textList) t.text = message;
        if (GetComponent<Animator>() is not { } a || !a.HasState("TextEffect")) Invoke(nameof(Closed), 1f);
        else a.Play("TextEffect");
    }

    public void Closed() => Destroy(gameObject);
}
