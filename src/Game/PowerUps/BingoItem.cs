using Engine;
using Tavrin.Game.Utility;

/// <summary>
/// One power-up item on screen, in a tube slot or offered in the chest. The finger's press decides which
/// item owns the gesture; only that item reacts to the release, so one gesture never uses two items.
/// </summary>
public class BingoItem : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The item the finger went down on, or none.</summary>
    public static BingoItem? current;

    public BingoItemType type;
    public BonusSlot? bonusSlot;
    public string creationSound = "";
    public bool used;
    public List<GameObject> particles = new();
    public GameObject? holeEffect;
    private Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    public void OnPointerDown(PointerEventData eventData) => Press();
    public void OnPointerUp(PointerEventData eventData) => Release();

    public void Press()
    {
        if (current == null) current = this;
    }

    /// <summary>Press and release at once: what a bot or the simulation does instead of a finger.</summary>
    public void Tap()
    {
        Press();
        Release();
    }

    protected override void Update()
    {
        // a finger lifted somewhere else ends the gesture, or no item could ever be pressed again;
        // pointer events come before updates, so a release on this item has been handled already
        if (ReferenceEquals(current, this) && !Input.GetMouseButton(0)) current = null;
    }

    public void Release()
    {
        if (!ReferenceEquals(current, this)) return;
        var gm = BingoGameManager.Instance;
        Dictionary<BingoItemType, int> tally;
        switch (BingoGameManager.GameState)
        {
            case GameState.Play when gm != null && bonusSlot != null && !used:
                if (type == BingoItemType.Anchor && BonusAnchorView.IsActive || type == BingoItemType.FortuneWheel && WheelOpen(gm))
                {
                    current = null;
                    return;
                }
                used = true;
                tally = BonusTube.Used;
                PlayAction(gm, inChest: false);
                break;
            case GameState.Chest when gm != null && bonusSlot == null && !used && gm.ChestAvailable():
                used = true;
                tally = BonusTube.PickedInChest;
                ChestAction(gm);
                break;
            default:
                current = null;
                return;
        }
        BonusTube.Count(tally, type);
        BingoGameManager.Vibrate(HapticFeedbackType.MEDIUM);
        if (animator != null && animator.HasState("BingoItemHide")) animator.Play("BingoItemHide");
        else Delete();
        current = null;
    }

    private static bool WheelOpen(BingoGameManager gm) => gm.View(GameView.FortuneWheel) is { } wheel && wheel.gameObject.activeInHierarchy;

    private void ChestAction(BingoGameManager gm)
    {
        switch (type)
        {
            // no chest action exists for these: they only hide and the chest stays open
            case BingoItemType.Chest or BingoItemType.Key or BingoItemType.FortuneWheel:
                return;
        }
        var playViewsBack = type is BingoItemType.Car or BingoItemType.Time or BingoItemType.DoubleScore or BingoItemType.Anchor;
        gm.HideChest(playViewsBack);
        PlayAction(gm, inChest: true);
    }

    private void PlayAction(BingoGameManager gm, bool inChest)
    {
        switch (type)
        {
            case BingoItemType.Car:
                ItemSound.Play("car_start");
                gm.ShowTopInfo("DOUBLE SPEED");
                gm.BonusDoubleSpeed();
                if (!inChest) SpawnHole(removeAfter: null);
                break;
            case BingoItemType.Fox:
                ItemSound.Play("bonus_2");
                gm.ShowFoxBonus();
                break;
            case BingoItemType.Hammer:
                ItemSound.Play("bonus_3");
                gm.ShowHammerBonus();
                break;
            case BingoItemType.Time:
                ItemSound.Play("clock_ticking");
                gm.ShowTopInfo("+" + GameSettings.time_bonus + " SECONDS");
                GameTimeUtility.AddTime(TimeSpan.FromSeconds(GameSettings.time_bonus));
                if (!inChest)
                {
                    var s = (int)Math.Floor(GameTimeUtility.Time.TotalSeconds);
                    gm.ShowTimeEffect(BingoGameManager.ClockText(s / 60, s % 60));
                    SpawnHole(removeAfter: 4.5f);
                }
                break;
            case BingoItemType.DoubleScore:
                ItemSound.Play("bonus_5");
                gm.ShowTopInfo("DOUBLE SCORE");
                gm.BonusDoubleScore();
                if (!inChest) SpawnHole(removeAfter: null);
                break;
            case BingoItemType.TwoChoice:
                ItemSound.Play("bonus_6");
                gm.ShowTwoChoice();
                break;
            case BingoItemType.Anchor:
                gm.ShowTopInfo("BALLS LOCKED");
                gm.ShowAnchor();
                if (!inChest) SpawnHole(removeAfter: 3.5f);
                break;
            case BingoItemType.Prophecy:
                ItemSound.Play("bonus_3");
                gm.ShowProphecy();
                break;
            case BingoItemType.Chest:
                ItemSound.Play("bonus_3");
                gm.ShowChest();
                break;
            case BingoItemType.Flash:
                ItemSound.Play("bonus_6");
                gm.ShowFlash();
                break;
            case BingoItemType.FortuneWheel:
                ItemSound.Play("bonus_6");
                gm.ShowFortuneWheel();
                break;
        }
    }

    /// <summary>The effect left where the item was; <paramref name="removeAfter"/> null lets it remove itself.</summary>
    private void SpawnHole(float? removeAfter)
    {
        if (holeEffect == null) return;
        // the slot's parent outlives the item, and its slot may take the next item at once
        var parent = transform.parent?.parent ?? transform.parent;
        var effect = Instantiate(holeEffect, parent);
        effect.transform.position = transform.position;
        if (removeAfter is not { } seconds) return;
        if (effect.GetComponent<ItemHoleEffect>() is { } own) own.lifetime = 0;
        Destroy(effect, seconds);
    }

    public void StopParticles()
    {
        foreach (var p in particles)
            if (p != null) p.SetActive(false);
    }

    /// <summary>The end of the hide animation.</summary>
    public void Delete()
    {
        FreeSlot();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        FreeSlot();
        if (ReferenceEquals(current, this)) current = null;
    }

    private void FreeSlot()
    {
        if (bonusSlot is not null && ReferenceEquals(bonusSlot.bingoItem, this)) bonusSlot.bingoItem = null;
    }
}
