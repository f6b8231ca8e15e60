/*
 * Assembles the power-up objects in code and wires them into a BingoGameManager. Install is the
 * entry for a finished round scene: it makes one BingoItemList, gives that same list to the tube
 * and to a new chest view, then completes the meter and replaces the anchor view. Tube and meter
 * share a row, so the slot positions and the meter's narrowed track have to be changed together.
 * The clips address children by path, such as Body/Label or BannerHolder/Banner/Icon, and call
 * component methods by name, so renaming an object here also means changing its tracks.
 */
using Engine;

/// <summary>
/// Builds the power-up side of the round screen: the item templates, the tube slots beside the power meter,
/// the meter's full state, the chest view and the anchor overlay.
/// </summary>
public static class PowerUpBuilders
{
    /// <summary>
    /// Templates, tube slots and chest anchors use this one size, so an item fills a slot at scale
    /// 1 and the chest only has to scale its anchors.
    /// </summary>
    public const float ItemSize = 92;
    /// <summary>
    /// Slot centres fall at x 100, 212, 324 and 436; with 92 wide slots a step of 112 leaves a gap
    /// of 20.
    /// </summary>
    private const float SlotStep = 112, FirstSlotX = 100;
    private static readonly Color Gold = Color.FromHex("#FFD54F");

    /// <summary>Everything at once on a built round scene; does nothing when the power-ups are already there.</summary>
    public static void Install(BingoGameManager gm)
    {
        // The tube's item list serves as the installed mark: BuildBonusTube sets it, so a second
        // call returns here before it can add four more slots. A tube that has no list yet still
        // goes through.
        if (gm.bonusTube?.bingoItemList != null) return;
        var canvas = gm.transform.root;
        // One dust effect under the root canvas is shared by the templates.
        var items = BuildItemList(ParticleBuilders.ItemDust(canvas));
        var meter = gm.bonusView;
        // Without a meter the tube hangs under the round controller itself, and the meter step
        // below is skipped.
        var row = meter != null ? meter.transform : gm.transform;
        BuildBonusTube(row, gm, items);
        if (meter != null) CompleteMeter(meter, gm);

        var playView = gm.View(GameView.Play);
        var views = playView?.transform.parent ?? gm.transform.parent!;
        var old = gm.View(GameView.Chest);
        // This test also holds for null, so a missing chest view and one of another type both lead
        // to a new view, while an existing JokerView is kept.
        if (old is not JokerView)
        {
            var chest = BuildChestView(views, items);
            if (old != null)
            {
                // The new view takes over the old one's place among its siblings, and with it the
                // drawing order, so the index has to be read before the old object is destroyed.
                chest.transform.SetSiblingIndex(old.transform.GetSiblingIndex());
                EngineObject.Destroy(old.gameObject);
            }
            // Views are looked up by the enum's number, so the array must already reach as far as
            // GameView.Chest.
            gm.gameViews[(int)GameView.Chest] = chest;
        }

        // Remembered before the field is overwritten, so the old overlay can still be destroyed
        // once its replacement is in place.
        var oldAnchor = gm.anchorView;
        var overlayParent = gm.View(GameView.Card)?.transform ?? gm.transform.parent!;
        gm.anchorView = BuildAnchorView(overlayParent);
        if (oldAnchor != null) EngineObject.Destroy(oldAnchor.gameObject);
    }

    // ---- items

    /// <summary>The 11 item templates; the index is the item id of the counts, the chest list and the wheel.</summary>
    public static BingoItemList BuildItemList(ParticleEffect? dust = null)
    {
        (BingoItemType type, Sprite picture, string? label)[] table =
        [
            (BingoItemType.TwoChoice, ItemPictures.TwoBalls(), "?"),
            (BingoItemType.Hammer, ItemPictures.Hammer(), null),
            (BingoItemType.Fox, ItemPictures.Fox(), null),
            (BingoItemType.Car, ItemPictures.Car(), null),
            (BingoItemType.DoubleScore, ItemPictures.Coin(), "x2"),
            (BingoItemType.Time, ItemPictures.TimePlus(), null),
            (BingoItemType.Anchor, ItemPictures.Anchor(), null),
            (BingoItemType.Prophecy, ItemPictures.CrystalBall(), null),
            (BingoItemType.Chest, ItemPictures.TreasureChest(), null),
            (BingoItemType.Flash, ItemPictures.Lightning(), null),
            (BingoItemType.FortuneWheel, ItemPictures.Wheel(), null),
        ];
        // the label's fade only on items that carry a label: a track without its child is a broken clip
        var plain = ItemClips(labelled: false);
        // Two controllers serve the whole table: this one for the "?" and "x2" items, the plain
        // one for the rest.
        var labelled = ItemClips(labelled: true);
        var hole = HoleEffect();
        // ToArray keeps the table's order, which gives id 0 to TwoChoice, 4 to DoubleScore and 10
        // to FortuneWheel. A row inserted in the middle would shift the ids after it, so the users
        // of those ids would have to change too.
        return new BingoItemList
        {
            items = table.Select(e => (BingoItem?)ItemTemplate(e.type, e.picture, e.label, e.label != null ? labelled : plain, hole, dust)).ToArray(),
        };
    }

    /// <summary>
    /// Makes the show and hide clips for a template's root; their paths start at that root, and
    /// show is the default state.
    /// </summary>
    private static AnimatorController ItemClips(bool labelled)
    {
        // Curve arguments come in pairs of time and value: the scale goes from 0 to 1.25 at 0.22
        // s, dips to 0.92 at 0.32 s and settles at 1 at 0.4 s.
        var show = new AnimationClip("BingoItemShow", 0.4f)
            .Track("Body", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0, 0.22f, 1.25f, 0.32f, 0.92f, 0.4f, 1))
            .Track("Body", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, -40, 0.3f, 6, 0.4f, 0));
        // The order in time matters: Dissolve is called at 0.1 s, while the picture is still at
        // full alpha, and the fade begins at 0.12 s. Delete is tied to the clip's end, after scale
        // and alpha have reached 0. The glow's first key, 0.6, matches the alpha it is built with,
        // so it does not jump when hiding starts.
        var hide = new AnimationClip("BingoItemHide", 0.35f)
            .Track("Body", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 0.1f, 1.25f, 0.35f, 0))
            .Track("Body", AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, 1, 0.12f, 1, 0.35f, 0))
            .Track("Glow", AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, 0.6f, 0.2f, 0))
            .Event(0.1f, nameof(ItemDissolve.Dissolve))
            .EndsWith(nameof(BingoItem.Delete));
        // The label is a graphic of its own, so it gets the same keys as the body and both vanish
        // together.
        if (labelled) hide.Track("Body/Label", AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, 1, 0.12f, 1, 0.35f, 0));
        var c = new AnimatorController().Add(show).Add(hide);
        c.defaultState = show.name;
        return c;
    }

    private static BingoItem ItemTemplate(BingoItemType type, Sprite picture, string? label, AnimatorController clips, GameObject hole, ParticleEffect? dust)
    {
        var root = GameObject.CreateTemplate("Item" + type);
        root.transform.sizeDelta = new Vector2(ItemSize, ItemSize);

        // Created before Body, so it is drawn behind it; at 1.55 times the item size it is about
        // 143 wide and shows around the picture.
        var glow = Ui.Rect("Glow", root.transform, Vector2.zero, new Vector2(ItemSize * 1.55f, ItemSize * 1.55f));
        Ui.Image(glow, Gold.WithAlpha(0.6f), ItemPictures.Glow());
        // The spin has its own controller on the glow, apart from the root's show and hide, and
        // turns 45 degrees a second.
        Clips.Animate(glow.gameObject, new AnimatorController().Add(new AnimationClip("Spin", 8f, loop: true)
            .Track(AnimatedProperty.RotationZ, AnimationCurve.Lines(0, 0, 8, -360))), "Spin");

        var body = Ui.Rect("Body", root.transform, Vector2.zero, new Vector2(ItemSize, ItemSize));
        // Only the body asks for raycasts, so the larger glow around it does not widen the area
        // that can be hit.
        var bodyImage = Ui.Image(body, Color.white, picture, raycast: true);
        if (dust != null)
        {
            var dissolve = root.AddComponent<ItemDissolve>();
            dissolve.dust = dust;
            dissolve.picture = bodyImage;
        }
        if (label != null)
        {
            // The size depends on the text's length: "?" gets 56, the two characters of "x2" get
            // 40 to fit the same body.
            var text = Ui.FillLabel(body, label, label.Length > 1 ? 40 : 56, Color.white);
            // The hide clip's Body/Label track finds the text by this name.
            text.gameObject.name = "Label";
            text.bestFit = false;
            text.outlineColor = Color.FromHex("#1B1B2F");
            text.outlineWidth = 4;
        }

        var item = root.AddComponent<BingoItem>();
        item.type = type;
        item.creationSound = "bonus_ok";
        item.particles = [glow.gameObject];
        item.holeEffect = hole;
        // The clips sit on the root because their paths begin there and because the methods they
        // call, Dissolve and Delete, belong to components on it.
        Clips.Animate(root, clips, clips.defaultState);
        return item;
    }

    /// <summary>
    /// Builds one ring template, about 120 wide against the item's 92, which the item templates
    /// share.
    /// </summary>
    private static GameObject HoleEffect()
    {
        var root = GameObject.CreateTemplate("ItemHole");
        root.transform.sizeDelta = new Vector2(ItemSize * 1.3f, ItemSize * 1.3f);
        var ring = Ui.Image(Ui.Fill("Ring", root.transform), Color.FromHex("#FFF59D"), RoundPictures.Ring(0.22f));
        var effect = root.AddComponent<ItemHoleEffect>();
        effect.ring = ring;
        return root;
    }

    // ---- tube and meter

    /// <summary>
    /// Four slots in a row at the right end of the meter row (the meter keeps the left part, see
    /// <see cref="CompleteMeter"/>); the round controller's tube is reused when the scene already has one.
    /// </summary>
    public static BonusTube BuildBonusTube(RectTransform meterRow, BingoGameManager gm, BingoItemList items)
    {
        // A tube that already exists stays under its own parent; meterRow is used only for a new
        // one.
        var tube = gm.bonusTube ?? new GameObject("BonusTube", meterRow).AddComponent<BonusTube>();
        tube.transform.Stretch();
        tube.bingoItemList = items;
        for (var i = 0; i < 4; i++)
        {
            var slot = Ui.Rect("BonusSlot" + i, tube.transform, new Vector2(FirstSlotX + i * SlotStep, 0), new Vector2(ItemSize, ItemSize));
            Ui.Image(slot, new Color(0, 0, 0, 0.32f), Pictures.Disc(128));
            Ui.Image(Ui.Rect("Rim", slot, Vector2.zero, new Vector2(ItemSize, ItemSize)), new Color(1, 1, 1, 0.22f), RoundPictures.Ring(0.08f));
            slot.gameObject.AddComponent<BonusSlot>();
        }
        // Runs after the loop, once the four slots exist under the tube.
        tube.CollectSlots();
        gm.bonusTube = tube;
        if (gm.bonusView != null) gm.bonusView.bonusTube = tube;
        return tube;
    }

    /// <summary>Narrows the meter to the left of the slots and adds the full text, the splash and the shake.</summary>
    public static void CompleteMeter(BingoBonusView meter, BingoGameManager gm)
    {
        // A meter without a separate row is treated as the row itself; Caption and Track are then
        // looked up in it, and either may be missing.
        var row = meter.meterRow ?? meter.transform;
        if (row.Find("Caption") is { } caption)
        {
            caption.anchoredPosition = new Vector2(-462, 0);
            caption.sizeDelta = new Vector2(104, 50);
            if (caption.gameObject.GetComponent<Text>() is { } t) t.fontSize = 26;
        }
        var track = row.Find("Track");
        if (track != null)
        {
            // With a centred pivot the track runs from -395 to 5, which keeps it clear of the
            // caption ending at -410 and the first slot starting at 54.
            track.anchoredPosition = new Vector2(-195, 0);
            track.sizeDelta = new Vector2(400, 40);
        }
        // Splash and text fall back to the row when there is no track, but shakeTarget below then
        // stays null.
        var host = track ?? row;

        var splash = Ui.Rect("Splash", host, new Vector2(0, 0), new Vector2(460, 150));
        Ui.Image(splash, Color.FromHex("#B3E5FC").WithAlpha(0.7f), RoundPictures.Rays(16));
        splash.gameObject.AddComponent<CanvasGroup>();
        // Restarting on enable lets the meter replay the 2.5 s splash just by switching the object
        // on again; the clip ends at alpha 0, so nothing stays visible even while the object is
        // active.
        Clips.Animate(splash.gameObject, new AnimatorController().Add(new AnimationClip("Splash", 2.5f)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.4f, 0.3f, 1.1f, 2.5f, 0.9f))
            .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 1, 1.5f, 0.6f, 2.5f, 0))), "Splash", restartOnEnable: true);
        splash.gameObject.SetActive(false);

        // Starts fully transparent, so the text stays unseen until its alpha is raised.
        var full = Ui.Label("FullText", host, "TUBE FULL", 30, Color.white.WithAlpha(0), Vector2.zero, new Vector2(380, 40));
        full.bestFit = false;
        full.outlineColor = new Color(0, 0, 0, 0.5f);
        full.outlineWidth = 2;

        meter.fullText = full;
        meter.waterEffect = splash.gameObject;
        meter.shakeTarget = track;
        meter.canvasView = gm.View(GameView.Play);
        meter.wheelMaterial = new MeterMaterial();
    }

    // ---- chest

    /// <summary>The chest view, switched off: a title, four anchor points for the offered items and a countdown ring.</summary>
    public static JokerView BuildChestView(RectTransform views, BingoItemList items)
    {
        var t = Ui.Stage("ChestView", views);
        UiExtra.Backdrop(t, "Dim", 0.8f).color = new Color(0.1f, 0.04f, 0.2f, 0.8f);
        t.gameObject.AddComponent<CanvasGroup>();

        var content = BonusViewBuilders.PopOutContent(t);
        var rays = Ui.Rect("Rays", content, new Vector2(0, 60), new Vector2(1300, 1300));
        Ui.Image(rays, Gold.WithAlpha(0.25f), RoundPictures.Rays(20));
        Clips.Animate(rays.gameObject, new AnimatorController().Add(new AnimationClip("Turn", 30, loop: true)
            .Track(AnimatedProperty.RotationZ, AnimationCurve.Lines(0, 0, 30, -360))), "Turn");

        var window = Ui.Panel("Window", content, new Vector2(0, 20), new Vector2(900, 980), Color.FromHex("#6D4C41"), 60);
        Ui.Panel("Inner", window.transform, new Vector2(0, -30), new Vector2(840, 840), Color.FromHex("#4E342E"), 48);
        var icon = Ui.Rect("Icon", window.transform, new Vector2(0, 520), new Vector2(200, 200));
        Ui.Image(icon, Color.white, ItemPictures.TreasureChest());
        var title = Ui.Label("Title", window.transform, "TREASURE CHEST", 76, Gold, new Vector2(0, 380), new Vector2(860, 100));
        title.bestFit = false;
        title.outlineColor = Color.FromHex("#3E2723");
        title.outlineWidth = 5;
        var hint = Ui.Label("Hint", window.transform, "PICK ONE!", 44, Color.white, new Vector2(0, 300), new Vector2(600, 60));
        hint.bestFit = false;

        var anchors = new RectTransform?[4];
        for (var i = 0; i < 4; i++)
        {
            // Fills two rows of two: 0 is at (-200, 110), 1 at (200, 110), 2 at (-200, -200) and 3
            // at (200, -200).
            var pos = new Vector2(i % 2 == 0 ? -200 : 200, i < 2 ? 110 : -200);
            var plate = Ui.Rect("Plate" + i, window.transform, pos, new Vector2(250, 250));
            Ui.Image(plate, Gold.WithAlpha(0.22f), Pictures.Disc(256));
            var anchor = Ui.Rect("Anchor" + i, plate, Vector2.zero, new Vector2(ItemSize, ItemSize));
            // An item of 92 placed under this anchor shows about 193 wide, inside the plate's 250,
            // without its own scale being touched.
            anchor.localScale = new Vector3(2.1f, 2.1f, 1);
            anchors[i] = anchor;
        }

        var clock = BuildClock(window.transform, new Vector2(0, -410));
        var view = t.gameObject.AddComponent<JokerView>();
        view.bingoItemList = items;
        view.ballPositions = anchors;
        view.clock = clock;
        // Switched off last, when the list, anchors and clock are all wired.
        t.gameObject.SetActive(false);
        return view;
    }

    private static BingoClock BuildClock(RectTransform parent, Vector2 pos)
    {
        var t = Ui.Rect("Clock", parent, pos, new Vector2(120, 120));
        Ui.Image(t, Color.white, Pictures.Disc(128));
        // A red disc slightly smaller than the white face; the radial fill starts at 0, so the
        // clock begins with nothing elapsed.
        var ring = Ui.Image(Ui.Rect("Elapsed", t, Vector2.zero, new Vector2(112, 112)), Color.FromHex("#F4433A"), Pictures.Disc(128));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillAmount = 0;
        Ui.Image(Ui.Rect("Rim", t, Vector2.zero, new Vector2(124, 124)), Color.FromHex("#3E2723"), RoundPictures.Ring(0.1f));
        // The hand is as large as the clock and shares its centre, while the needle inside it
        // reaches from -2 to 50 above that centre, so turning the hand swings the needle like a
        // pointer.
        var hand = Ui.Rect("Hand", t, Vector2.zero, new Vector2(120, 120));
        Ui.Image(Ui.Rect("Needle", hand, new Vector2(0, 24), new Vector2(10, 52)), Color.FromHex("#3E2723"), Pictures.RoundedPanel(5));
        var clock = t.gameObject.AddComponent<BingoClock>();
        clock.tauluImage = ring;
        // The clock takes its hand as an Image, so a hand without one gets a clear image that adds
        // nothing visible; the needle follows as its child.
        clock.timerImage = hand.gameObject.GetComponent<Image>() ?? Ui.Image(hand, Color.clear);
        return clock;
    }

    // ---- anchor

    /// <summary>
    /// The anchor overlay, switched off. Under the card view it goes away with the play views during a
    /// bonus view and comes back with them, as the overlay expects.
    /// </summary>
    public static BonusAnchorView BuildAnchorView(RectTransform parent)
    {
        // the screen's frost is a full-screen blend (AnchorFrost); the overlay holds only the banner
        var t = Ui.Fill("AnchorView", parent);
        // The alpha tracks of both clips act on this group, so the whole overlay fades as one.
        t.gameObject.AddComponent<CanvasGroup>();

        // the banner lies over the tube, whose balls it holds; the notice says what happened, the bar how long it lasts
        var holder = Ui.Rect("BannerHolder", t, Vector2.zero, new Vector2(1000, 110));
        // The clips scale this inner panel and leave the holder's own rectangle alone.
        var banner = Ui.Panel("Banner", holder, Vector2.zero, new Vector2(980, 100), Color.FromHex("#1A237E").WithAlpha(0.9f), 50);
        Ui.Image(Ui.Rect("Shine", banner.transform, new Vector2(0, 26), new Vector2(920, 30)), Color.white.WithAlpha(0.12f), Pictures.RoundedPanel(15));
        var icon = Ui.Rect("Icon", banner.transform, new Vector2(-410, 0), new Vector2(120, 120));
        Ui.Image(icon, Color.white, ItemPictures.Anchor());
        var track = Ui.Panel("Track", banner.transform, new Vector2(50, 0), new Vector2(740, 36), new Color(1, 1, 1, 0.18f), 18);
        var fill = Ui.Image(Ui.Fill("Fill", track.transform, 6), Color.FromHex("#B3E5FC"));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        // Sits on the same object as the clips, because the show clip calls RestartCountdown by
        // name; the bar it drives is the inset fill just built.
        t.gameObject.AddComponent<FreezeCountdown>().fill = fill;

        // The countdown restarts at time 0, so each showing begins a new one while the banner is
        // still fading in. The icon drops from 220 above its place, overshoots to -16 and comes to
        // rest at 0.7 s.
        var show = new AnimationClip("BonusAnchorShow", 0.7f)
            .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 0, 0.25f, 1))
            .Track("BannerHolder/Banner", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.2f, 0.3f, 1.12f, 0.45f, 0.96f, 0.6f, 1))
            .Track("BannerHolder/Banner/Icon", AnimatedProperty.PositionY, AnimationCurve.Smooth(0, 220, 0.35f, -16, 0.5f, 6, 0.7f, 0))
            .Track("BannerHolder/Banner/Icon", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, -25, 0.4f, 14, 0.55f, -6, 0.7f, 0))
            .Event(0, nameof(FreezeCountdown.RestartCountdown));
        // Disable is called at the clip's end, when the group's alpha has reached 0, so the
        // overlay is not cut off in view.
        var hide = new AnimationClip("BonusAnchorHide", 0.45f)
            .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 1, 0.45f, 0))
            .Track("BannerHolder/Banner", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 0.15f, 1.08f, 0.45f, 0.5f))
            .Track("BannerHolder/Banner/Icon", AnimatedProperty.PositionY, AnimationCurve.Smooth(0, 0, 0.45f, 160))
            .EndsWith(nameof(BonusAnchorView.Disable));
        Clips.Animate(t.gameObject, new AnimatorController().Add(show).Add(hide));
        return t.gameObject.AddComponent<BonusAnchorView>();
    }
}
