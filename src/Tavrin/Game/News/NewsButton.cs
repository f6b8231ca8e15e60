using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

namespace Tavrin.Game.News;

/// <summary>A link under a story: opens the game's page in this store, or the address.</summary>
public class NewsButton : MonoBehaviour
{
    public Text? mTextName;
    /// <summary>The pressable face; wired when the button is made, so copies of a template press too.</summary>
    public Button? button;
    public NewsLink? link;

    protected override void Awake() => button?.onClick.AddListener(Open);

    public void Setup(NewsLink newsLink)
    {
        link = newsLink;
        if (mTextName != null) mTextName.text = newsLink?.Name ?? "";
    }

    public void Open()
    {
        if (link == null) return;
        AudioManager.PlaySound("button", 1);
        if (!string.IsNullOrEmpty(link.AppId)) StoreUtility.OpenStore(StoreUtility.StringToStore(link.Store), link.AppId);
        else StoreUtility.OpenLink(link.Url);
    }
}
