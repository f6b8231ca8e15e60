using System.Collections;
using Engine;
using Tavrin.Audio;

namespace Tavrin.CrossPromotion;

/// <summary>The more-games scene: one banner per promoted game in the configured order, a busy indicator and the way back.</summary>
public class PromotionCanvas : MonoBehaviour
{
    public const string MenuScene = "menuScene";

    public PromotionBanner? bannerTemplate;
    public RectTransform? bannerContent;
    public PromotionIndicator? indicator;
    /// <summary>Shown when there is nothing to promote: no list of games came, or none of its games could be loaded.</summary>
    public GameObject? emptyNotice;
    public bool closed;
    private readonly List<PromotionData> requested = new();

    protected override void Start()
    {
        PromotionSceneFade.Instance?.Fade(-0.75f, null);
        StartCoroutine(ShowBanners());
    }

    private IEnumerator ShowBanners()
    {
        while (PromotionManager.Instance == null || !PromotionManager.Instance.HasGameIds) yield return null;
        var manager = PromotionManager.Instance;
        var ids = manager.GetGameIds()!;
        for (var i = 0; i < ids.Length; i++)
        {
            var data = manager.GetPromotionData(ids[i]);
            requested.Add(data);
            if (bannerTemplate == null || bannerContent == null) continue;
            var banner = Instantiate(bannerTemplate, bannerContent);
            banner.data = data;
            banner.gameObject.SetActive(true);
            banner.transform.SetSiblingIndex(i);
        }
    }

    protected override void Update()
    {
        if (indicator != null) indicator.Rotate = PromotionManager.Instance?.HasTask ?? false;
        if (emptyNotice != null && emptyNotice.activeSelf != NothingToShow()) emptyNotice.SetActive(!emptyNotice.activeSelf);
        if (Input.GetKeyUp(KeyCode.Escape)) CloseWindow();
    }

    /// <summary>True once the configuration has answered without a list of games, or every listed game has failed to load.</summary>
    public bool NothingToShow()
    {
        var manager = PromotionManager.Instance;
        if (manager == null) return true;
        if (!manager.HasGameIds) return RemoteConfigService.Status != ConfigRequestStatus.Pending;
        if (manager.GetGameIds()!.Length == 0) return true;
        return requested.Count > 0 && requested.TrueForAll(d => d.HasResponse && d.state != PromotionData.State.Success);
    }

    public void CloseWindow()
    {
        if (closed) return;
        closed = true;
        AudioManager.PlaySound("button", 1);
        if (PromotionSceneFade.Instance != null) PromotionSceneFade.Instance.Fade(0.75f, () => SceneManager.LoadScene(MenuScene));
        else SceneManager.LoadScene(MenuScene);
    }
}
