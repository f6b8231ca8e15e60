using System.Globalization;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>A ball the player can pick in the fox (type 0) or two-choice (type 1) view.</summary>
public class BonusBall : MonoBehaviour
{
    public const int FoxPick = 0;
    public const int TwoChoicePick = 1;

    public int type;
    private int number;
    public Image? bonusBallImage;
    public Text? bonusBallText;
    public Image? reflection;

    public int Number => number;

    // wired here rather than in the builder: a copied template keeps the listeners of the original
    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(Select);

    /// <summary>Rotation about the screen axis in degrees, world space.</summary>
    public float WorldRotation
    {
        get => WheelController.WorldRotationOf(transform);
        set => transform.localRotationZ = value - (transform.parent != null ? WheelController.WorldRotationOf(transform.parent) : 0);
    }

    public Vector2 LocalPosition
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    /// <summary>The ball's button: one pick per showing, never in the frame the view opened.</summary>
    public void Select()
    {
        var gm = BingoGameManager.Instance;
        // the round controller still reads Play in the frame its view opened
        if (gm == null || BingoGameManager.GameState == GameState.Play) return;
        var view = CanvasGameView.activeView;
        if (view != null)
        {
            if (view.SelectedItem) return;
            view.SelectedItem = true;
        }
        HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.GameAll);
        if (type == FoxPick) gm.HideFoxBonus();
        else if (type == TwoChoicePick) gm.HideTwoChoice();
        AudioManager.PlaySound("button", 1);
        gm.CreateNumberEffect(transform.position, bonusBallText?.text ?? number.ToString(CultureInfo.InvariantCulture), bonusBallText?.color ?? Color.white);
        gm.ChooseBall(number, type);
    }

    public void SetNumber(int value)
    {
        number = value;
        var gm = BingoGameManager.Instance;
        SetImage(gm?.GetSpriteByNumber(value));
        if (bonusBallText == null) return;
        bonusBallText.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bonusBallText.color = gm?.GetColorByNumber(value) ?? Palette.Column(value);
    }

    /// <summary>As <see cref="SetNumber(int)"/>; the plain theme (0) keeps the highlight, the striped one drops it.</summary>
    public void SetNumber(int value, int theme)
    {
        SetNumber(value);
        if (reflection != null) reflection.gameObject.SetActive(theme == 0);
    }

    public void SetImage(Sprite? sprite)
    {
        if (bonusBallImage != null && sprite != null) bonusBallImage.sprite = sprite;
    }
}
