/*
 * Shows one PromotionData and turns a press into opening a store page. Awake blanks and hides the
 * banner, and the creator then assigns its data. Start fills it at once when the data is complete;
 * otherwise a coroutine waits for the download, then fills and reveals the banner or destroys it.
 */
using System.Collections;
using Engine;
using Tavrin.Game.Utility;

namespace Tavrin.CrossPromotion;

/// <summary>One game of the more-games scene: icon, name, tagline and a button to its store page.</summary>
public class PromotionBanner : MonoBehaviour
{
    public Image? imageIcon;
    public Text? textName;
    public Text? textDesc;
    public Text? textButton;
    /// <summary>Hidden until the data has arrived, so half-filled banners are never seen.</summary>
    public CanvasGroup? group;
    /// <summary>The store button; wired when the banner is made, so copies of a template press too.</summary>
    public Button? button;
    public PromotionData? data;

    public Sprite? Icon
    {
        get => imageIcon?.sprite;
        // Assigning null also disables the image, so a banner without an icon draws no empty
        // picture.
        set { if (imageIcon != null) { imageIcon.sprite = value; imageIcon.enabled = value != null; } }
    }

    public string Name
    {
        get => textName?.text ?? "";
        set { if (textName != null) textName.text = value; }
    }

    public string Description
    {
        get => textDesc?.text ?? "";
        set { if (textDesc != null) textDesc.text = value; }
    }

    public string ButtonText
    {
        get => textButton?.text ?? "";
        set { if (textButton != null) textButton.text = value; }
    }

    protected override void Awake()
    {
        Name = "";
        Description = "";
        ButtonText = "";
        Icon = null;
        if (group != null) group.alpha = 0;
        button?.onClick.AddListener(ButtonPressed);
    }

    protected override void Start()
    {
        if (data != null && data.HasData) SetDataValues();
        else StartCoroutine(WaitForData());
    }

    /// <summary>
    /// Checks once a frame and tests for null each time, so data may also be assigned after Start.
    /// </summary>
    private IEnumerator WaitForData()
    {
        while (data == null || !data.HasResponse) yield return null;
        if (data.state == PromotionData.State.Success) SetDataValues();
        else Destroy(gameObject);
    }

    public void SetDataValues()
    {
        if (data == null) return;
        Name = data.Name;
        Description = data.Description;
        Icon = data.Sprite;
        ButtonText = data.Button;
        // Revealed last, once the texts and the icon are in place.
        if (group != null) group.alpha = 1;
    }

    public void ButtonPressed()
    {
        if (data == null) return;
        if (data.StoreId == "all")
        {
            PromotionManager.Instance?.OpenAllGames();
            return;
        }
        // A store id without a colon goes to OpenStore as it stands. With one, the first part
        // names the store: "x:42" splits into "x" and "42", and opens only if StringToStore
        // recognises "x" and neither part is empty.
        var parts = data.StoreId.Split(':');
        if (parts.Length == 1)
        {
            StoreUtility.OpenStore(data.StoreId);
            return;
        }
        var store = StoreUtility.StringToStore(parts[0]);
        if (parts[0].Length > 0 && parts[1].Length > 0 && store != StoreUtility.Store.Unknown) StoreUtility.OpenStore(store, parts[1]);
    }
}
