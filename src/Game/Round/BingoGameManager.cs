/*
 * A round runs as a chain of states: None, Tutorial, BuildLevel, WaitForStart, Play, then TimeUp,
 * Ended and Result. OnGameStateChanged does the work on entering a state, and coroutines or
 * delayed changes lead to the next. UpdateGame moves the match clock, the power-up timers and the
 * ball countdown only in Play, so a bonus view pauses them all just by setting its own state.
 * ballTime and RandomBallTimer are shared by drawing, double speed and the bonuses. Awake must run
 * before the static accessors give anything but None.
 */
using System.Collections;
using Arena;
using Engine;
using Tavrin.Audio;
using Tavrin.Game;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;
using Tavrin.Theme;

/// <summary>
/// The round controller: prepares scores and clock, builds cards and draw order, counts in, draws a ball
/// every interval while in play, announces the time, hands the screen to bonus views and ends the round.
/// The scoring side (daubs, claims, picks) is in the other part of this class.
/// </summary>
public partial class BingoGameManager : GameStateManager, IGameScoreListener
{
    public static BingoGameManager? Instance { get; private set; }

    public Text? textTime;
    public Text? textScore;
    public Text? textScore2;
    public Image? imageTime;
    public AnimatorControl? scoreAnimator;
    public AnimatorControl? clockAnimator;
    /// <summary>
    /// Two rows of five, one row for each ball theme and one entry for each group of fifteen
    /// numbers; ballSprites is laid out the same way.
    /// </summary>
    public BingoBall?[] ballTemplates = new BingoBall?[10];
    public BingoCardManager? bingoCard;
    /// <summary>
    /// Slot 4 receives the new ball and slot 0 holds the oldest, which is the next to leave.
    /// </summary>
    public TubeSlot?[] tubeSlots = new TubeSlot?[5];
    public BonusTube? bonusTube;
    public BingoBonusView? bonusView;
    public GameObject? ExplodeEffect;
    public GameObject? hammerSmoke;
    public TextEffect? speedMessage;
    public RectTransform? ballTextPosition;
    public BingoNotify? NotifyCenter;
    public BingoNotify? NotifyTop;
    /// <summary>The word of praise that pops over the board with each bingo.</summary>
    public InfoPanel? praise;
    public EffectWhirl? normalWhirl;
    public EffectWhirl? doubleWhirl;
    public EffectWhirl? doubleScoreWhirl;
    public GameObject? doubleScoreEffect;
    public DoubleEffectText? timeAddEffect;
    public Image? doubleScoreFillImage;
    public SuperBingo? superBingo;
    /// <summary>
    /// Entries 0 and 1 are the picture and label colours of the selected page, 2 and 3 those of the
    /// other pages.
    /// </summary>
    public Color[] cardPagesColors = [Color.white, Color.black, Color.grey, Color.white];
    public BingoCardPage?[] cardPages = new BingoCardPage?[3];
    public AddScore? addScore;
    public BonusNumberEffect? numberEffect;
    public BingoFill? fillEffect;
    public CanvasGameView?[] gameViews = new CanvasGameView?[10];
    public BonusAnchorView? anchorView;
    public Sprite?[] ballSprites = new Sprite?[10];
    public Color[] ballColors = new Color[5];
    public GameObject?[] bingoTitle = [];
    /// <summary>
    /// The interval in force now. Awake replaces this value with BallInterval, and double speed
    /// shortens it for a while.
    /// </summary>
    public float RandomBallTimer = 4;

    public Image? doubleSpeedFillImage;

    private readonly GameTimer doubleSpeedTimer = new();
    private readonly GameTimer doubleScoreTimer = new();
    /// <summary>
    /// Seconds left until the next ball; it falls only while UpdateGame gets past its state check.
    /// </summary>
    private float ballTime;
    public int ballTheme = 1;
    private bool under;
    private long drawsAtCreation;
    private bool reportedBadDoubleSpeed;

    /// <summary>The set-up this round plays; null until the level is built.</summary>
    public RoundDeal? Deal { get; private set; }

    /// <summary>Balls drawn into the tube this round.</summary>
    public int BallsDrawn { get; private set; }

    /// <summary>The tutorial step asks this; null means there is no help screen in the scene.</summary>
    public static Func<Action, bool>? ShowHelp { get; set; }

    /// <summary>
    /// Reads as None and ignores writes when no controller exists, so callers need no null check.
    /// </summary>
    public static GameState GameState
    {
        get => Instance == null ? GameState.None : (GameState)Instance.currState;
        set { if (Instance != null) Instance.SetGameState((int)value); }
    }

    public static GameState NextGameState => Instance == null ? GameState.None : (GameState)Instance.nextState;

    public float BallTime => ballTime;

    public static int RandomValue(int min, int max) => SharedDraw.Int(min, max);
    public static float RandomValue(float min, float max) => SharedDraw.Float(min, max);

    protected override void Awake()
    {
        Instance = this;
        // The count of shared draws is taken at the start of the set-up and kept for DealLevel,
        // which runs several states later.
        drawsAtCreation = ArenaPlatform.SharedDraws;
        var season = SeasonThemeSource();
        RoundRecorder.NoteSeasonTheme(season);
        // The theme has to be chosen before LoadTheme builds its name from GameSettings.theme, and
        // loaded before the clock takes its colour from it.
        RoundDeal.ChooseTheme(season);
        UIThemeManager.Instance?.LoadTheme("Theme" + GameSettings.theme);
        ConnectMenu.OnMoveArenaToGame();
        SetGameState((int)GameState.None);
        RandomBallTimer = BallInterval;
        // The countdown stands still until Play, so the first ball comes half a second after play
        // begins, not after a whole interval.
        ballTime = 0.5f;
        ColourClock(UIThemeManager.Instance?.GetColor("time_color") ?? Color.white);

        // Modes count from 0: a one-card round is mode 0, a three-card round mode 2.
        GameScoreUtility.Mode = GameSettings.card_count - 1;
        GameScoreUtility.Init("00000", 15);
        if (textScore != null) textScore.text = "0";
        if (textScore2 != null) textScore2.text = "0";
        // The listener list is static and outlives a scene, so it is emptied before this
        // controller adds itself; otherwise an earlier controller could still be called.
        GameScoreUtility.RemoveListeners();
        GameScoreUtility.AddListener(this);
        foreach (var id in new[] { ScoreIds.Score, ScoreIds.Bingo, ScoreIds.Speed, ScoreIds.Penalty, ScoreIds.Missed })
            GameScoreUtility.Set(0, id);

        // Subscribed ahead of Init. These events are static too, so OnDestroy has to take both
        // handlers off again.
        GameTimeUtility.TimeLimit += TimeLimit;
        GameTimeUtility.TimeUpdated += TimeUpdated;
        GameTimeUtility.Init(TimeSpan.FromSeconds(GameSettings.match_duration), TimeSpan.Zero, GameTimeUtility.TimeState.DecreaseToLimit);
        ShowClock(GameTimeUtility.Time);

        RoundLink.GetState = () => GameState;
        RoundLink.SetState = s => GameState = s;
    }

    protected override void OnDestroy()
    {
        GameTimeUtility.TimeLimit -= TimeLimit;
        GameTimeUtility.TimeUpdated -= TimeUpdated;
        // A newer controller may already have put itself in Instance; the old one must then leave
        // the instance and the links alone.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            RoundLink.GetState = null;
            RoundLink.SetState = null;
        }
    }

    /// <summary>The season theme the remote configuration asks for; −1 for none. A replay gives the recorded one.</summary>
    public static Func<int> SeasonThemeSource { get; set; } = RemoteSeasonTheme;

    /// <summary>
    /// The key is tested first because 0 is a possible theme value, so a missing key needs the
    /// separate answer -1.
    /// </summary>
    public static int RemoteSeasonTheme() => RemoteConfig.HasKey("theme_season") ? RemoteConfig.GetInt("theme_season", 0) : -1;

    /// <summary>The normal seconds between two balls.</summary>
    public static float BallInterval => GameSettings.ball_count > 0 ? GameSettings.match_duration / (float)GameSettings.ball_count : 4f;

    /// <summary>The seconds between two balls while double speed runs; a share of 0 or less would flood the tube, so it keeps the normal pace.</summary>
    private float DoubleSpeedInterval()
    {
        // double_speed is a percentage of the normal interval: 120 seconds for 30 balls gives 4
        // seconds, and a share of 50 makes that 2.
        var interval = BallInterval * GameSettings.double_speed / 100f;
        if (interval > 0) return interval;
        // The flag keeps the log to one entry per controller, however often the bonus is taken.
        if (!reportedBadDoubleSpeed)
        {
            reportedBadDoubleSpeed = true;
            Debug.Log("BingoGameManager.BonusDoubleSpeed() - double_speed " + GameSettings.double_speed + " gives no ball interval; using the normal one");
        }
        return BallInterval;
    }

    protected override void OnGameStateChanged(int state)
    {
        switch ((GameState)state)
        {
            case GameState.Tutorial:
                StartCoroutine(TutorialStep());
                break;
            case GameState.BuildLevel:
                BuildLevel();
                break;
            case GameState.Ended:
                ShowResultPanel();
                break;
        }
    }

    protected override void OnGameState(int state)
    {
        // None is only a starting point; leaving it here sets off the whole chain of the round.
        if ((GameState)state == GameState.None) SetGameState((int)GameState.Tutorial);
    }

    private IEnumerator TutorialStep()
    {
        yield return null;
        var seen = GameSettings.IsHowToPlayWatched();
        RoundRecorder.NoteHelpSeen(seen);
        // There are three ways on to BuildLevel: directly when help is absent or already seen,
        // through the callback once the help is closed, or directly when ShowHelp returns false.
        // Exactly one of them should fire, since each one deals a level.
        if (ShowHelp == null || seen)
        {
            SetGameState((int)GameState.BuildLevel);
            yield break;
        }
        var shown = ShowHelp(() =>
        {
            // Recorded only when the callback runs, so a help screen that could not be shown
            // counts as unseen next time.
            GameSettings.HowToPlayWatched();
            StartCoroutine(BuildAfter(0.1f));
        });
        if (!shown) SetGameState((int)GameState.BuildLevel);
    }

    private IEnumerator BuildAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SetGameState((int)GameState.BuildLevel);
    }

    private void BuildLevel()
    {
        // The deal comes first because the ball theme, the cards, the bonus sequence and the
        // number of page buttons are all read from it.
        Deal = RoundDeal.DealLevel(drawsAtCreation);
        ballTheme = Deal.BallTheme;
        bingoCard?.UseCards(Deal.Cards);
        bonusTube?.UseSequence(Deal.Items);
        InitBingoCardButtons(Deal.Cards.Count);
        SetGameState((int)GameState.WaitForStart);
        StartCoroutine(CountIn());
    }

    /// <summary>
    /// The count-in lasts five seconds in all, 2 + 2 + 1. The state is WaitForStart meanwhile, so
    /// neither the match clock nor the ball countdown moves.
    /// </summary>
    private IEnumerator CountIn()
    {
        yield return new WaitForSeconds(2f);
        AudioManager.PlaySound("start", 1);
        yield return new WaitForSeconds(2f);
        ShowTopInfo("LET'S START");
        yield return new WaitForSeconds(1f);
        SetGameState((int)GameState.Play);
    }

    private void InitBingoCardButtons(int count)
    {
        for (var i = 0; i < cardPages.Length; i++)
        {
            var page = cardPages[i];
            if (page == null) continue;
            // Buttons beyond the number of cards are hidden, and page 0 starts as the selected
            // one.
            page.Active = i < count;
            page.ImageColor = cardPagesColors[i == 0 ? 0 : 2];
            page.TextColor = cardPagesColors[i == 0 ? 1 : 3];
        }
    }

    /// <summary>A card page button.</summary>
    public void ChangeBingoCard(int num)
    {
        AudioManager.PlaySound("button", 1);
        Vibrate(HapticFeedbackType.MEDIUM);
        if (GameState != GameState.Play || bingoCard == null) return;
        // SetActiveCard answers with the index now shown, or a negative number for a refusal. The
        // colours follow that answer and not num, so the buttons match the card on screen.
        var shown = bingoCard.SetActiveCard(num);
        if (shown < 0) return;
        for (var i = 0; i < cardPages.Length; i++)
        {
            var page = cardPages[i];
            if (page == null) continue;
            page.ImageColor = cardPagesColors[i == shown ? 0 : 2];
            page.TextColor = cardPagesColors[i == shown ? 1 : 3];
        }
    }

    protected override void UpdateGame()
    {
        // An open anchor view stops time as well, although the state remains Play.
        if (GameState != GameState.Play || BonusAnchorView.IsActive) return;
        var dt = Time.deltaTime;
        doubleSpeedTimer.Update(dt);
        doubleScoreTimer.Update(dt);
        GameTimeUtility.Update(dt);
        ballTime -= dt;
        if (ballTime <= 0)
        {
            // Adding keeps the overshoot, so the pace doesn't drift with the frame rate: at -0.02
            // with an interval of 4 the next wait is 3.98. At most one ball is drawn in a frame.
            ballTime += RandomBallTimer;
            ValueRandomBall();
        }
    }

    /// <summary>Draws the next ball into the last tube slot, moving the others one slot on.</summary>
    private void ValueRandomBall()
    {
        var pool = BallManager.Instance;
        var ball = pool.GetRandomBall();
        // with every ball out the interval passes silently: the clock decides when the round ends
        if (ball == null) return;
        pool.UseRandomBall();
        BallsDrawn++;
        Vibrate(HapticFeedbackType.MEDIUM);

        // Runs from the oldest slot upwards, so each slot has been emptied before it takes its
        // neighbour's ball. Slot 0 hides its ball, 1 moves to 0, and so on until slot 4 is free. A
        // missing slot skips its pair.
        for (var i = 0; i < 4; i++)
        {
            var slot = tubeSlots[i];
            var next = tubeSlots[i + 1];
            if (slot == null || next == null) continue;
            if (i == 0 && slot.ball != null) { slot.ball.HideBall(); slot.ball = null; }
            if (next.ball != null)
            {
                slot.ball = next.ball;
                // The ball keeps its place on screen when it changes parent, so it doesn't jump at
                // this moment.
                slot.ball.transform.SetParent(slot.transform, worldPositionStays: true);
                next.ball = null;
            }
        }
        var last = tubeSlots[4];
        // Ball 31 with theme 1 gives 30 / 15 + 5 = 7. An index outside the array gives null and
        // not an exception.
        var template = ballTemplates.ElementAtOrDefault((ball.number - 1) / 15 + 5 * ballTheme);
        // The ball is already used and counted by now, so without a slot or template it can still
        // be daubed; only its picture is absent.
        if (last == null || template == null) return;
        var view = Instantiate(template, last.transform);
        view.transform.anchoredPosition = Vector2.zero;
        view.Number = ball.number;
        last.ball = view;
    }

    // ---- timed power-ups

    public void BonusDoubleSpeed()
    {
        doubleWhirl?.ShowEffect();
        normalWhirl?.HideEffect();
        AudioManager.PlaySound("wind", 1);
        // The countdown already running is left as it is; the new interval counts from the next
        // draw or the next SetBallTimeAfterBonus.
        RandomBallTimer = DoubleSpeedInterval();
        doubleSpeedTimer.FillImage = doubleSpeedFillImage;
        doubleSpeedTimer.StartTimer(GameSettings.time_double_speed, () =>
        {
            // Computed again from the settings and not restored from a saved value, so taking the
            // bonus twice cannot leave the short interval in place.
            RandomBallTimer = BallInterval;
            doubleWhirl?.HideEffect();
            normalWhirl?.ShowEffect();
            AudioManager.PlaySoundAfterDelay("car_end", 0.5f, 1);
        });
    }

    public void BonusDoubleScore()
    {
        doubleScoreWhirl?.ShowEffect();
        doubleScoreTimer.FillImage = doubleScoreFillImage;
        // The running timer is itself the switch: ScoreScale reads its Active flag, so the end
        // action only has to tidy up the effects.
        doubleScoreTimer.StartTimer(GameSettings.time_double_score, () =>
        {
            doubleScoreWhirl?.HideEffect();
            AudioManager.PlaySound("bonus_close", 1);
        });
    }

    public bool DoubleScoreActive => doubleScoreTimer.Active;
    public bool DoubleSpeedActive => doubleSpeedTimer.Active;

    /// <summary>
    /// Replaces the remaining wait with a share of the current interval: 0.55 of 4 seconds is 2.2.
    /// This gives the player a moment after a bonus before the next ball.
    /// </summary>
    public void SetBallTimeAfterBonus(float scale) => ballTime = RandomBallTimer * scale;

    // ---- clock

    private void TimeUpdated(int minutes, int seconds)
    {
        // Starts one second early, so that at 1:01 the three ticks fall on 1:01, 1:00 and 0:59,
        // around the full minute.
        if (seconds == 1 && minutes >= 1)
        {
            Vibrate(HapticFeedbackType.MEDIUM);
            AudioManager.PlaySound("tick", 1);
            AudioManager.PlaySoundAfterDelay("tick", 1f, 1);
            AudioManager.PlaySoundAfterDelay("tick", 2f, 1);
            ShowTopInfo(minutes == 1 ? "1 MINUTE LEFT" : minutes + " MINUTES LEFT");
            clockAnimator?.Play("ClockPlump");
        }
        // Reached when a time bonus adds seconds, for example from 0:08 to 0:23; the clock then
        // gets its normal colour back.
        if (under && seconds > 10)
        {
            under = false;
            ColourClock(UIThemeManager.Instance?.GetColor("time_color") ?? Color.white);
        }
        if (minutes == 0 && seconds <= 10)
        {
            under = true;
            // The cases are tested in order: 10 gives the warning, 9 to 4 a light pulse, 3 to 1 a
            // stronger one, and 0 only the animation.
            switch (seconds)
            {
                case 10:
                    ColourClock(UIThemeManager.Instance?.GetColor("time_end_color") ?? Color.red);
                    AudioManager.PlaySound("tick", 1);
                    Vibrate(HapticFeedbackType.MEDIUM);
                    ShowTopWarning("10 SECONDS LEFT");
                    clockAnimator?.Play("ClockTick");
                    break;
                case >= 4:
                    AudioManager.PlaySound("tick", 1);
                    Vibrate(HapticFeedbackType.LIGHT);
                    clockAnimator?.Play("ClockTick");
                    break;
                case >= 1:
                    AudioManager.PlaySound("tick", 1);
                    Vibrate(HapticFeedbackType.MEDIUM);
                    clockAnimator?.Play("ClockTick");
                    break;
                default:
                    clockAnimator?.Play("ClockTick");
                    break;
            }
        }
        ShowClock(minutes, seconds);
    }

    /// <summary>"10 SECONDS LEFT" repeats when a time bonus lifted the clock out of its last ten seconds.</summary>
    public bool ClockUnderTen => under;

    private void ColourClock(Color c)
    {
        if (textTime != null) textTime.color = c;
        if (imageTime != null) imageTime.color = c;
    }

    private void ShowClock(TimeSpan shown)
    {
        // Rounded down to whole seconds, so 119.9 shows as 01:59.
        var s = (int)Math.Floor(shown.TotalSeconds);
        ShowClock(s / 60, s % 60);
    }

    private void ShowClock(int minutes, int seconds)
    {
        if (textTime != null) textTime.text = ClockText(minutes, seconds);
    }

    /// <summary>
    /// Both numbers are padded to two digits whatever the device language: 2 and 5 give 02:05.
    /// </summary>
    public static string ClockText(int minutes, int seconds) =>
        minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private void TimeLimit(TimeSpan limit)
    {
        HapticFeedback.Instance.vibrate(HapticFeedbackType.HEAVY, HapticFeedbackLevel.GameAll);
        View(GameView.TimeUp)?.Show();
        // Leaving Play stops the clock and the draws at once; the results follow three seconds
        // later, so that the time-up view can be seen.
        SetGameState((int)GameState.TimeUp);
        WaitGameState((int)GameState.Ended, 3f);
    }

    private void ShowResultPanel()
    {
        Time.timeScale = 1;
        // Set before the dialog opens, so the round has left Ended while the player reads the
        // result.
        SetGameState((int)GameState.Result);
        var missed = bingoCard?.CalculateUnmarkedNumbers() ?? 0;
        // The penalty is booked before the dialog and before FinishRound, so both work with the
        // reduced score: 3 missed numbers at 10 each add -30.
        GameScoreUtility.Add(-missed * GameSettings.score_mark_fail, ScoreIds.Missed);
        var group = UISimpleDialogGroup.Instance;
        // Without a dialog group nothing would ever call FinishRound, so the round is finished
        // directly.
        if (group == null) { FinishRound(); return; }
        group.Show("result", new Dictionary<string, object>(), FinishRound);
    }

    private void FinishRound()
    {
        VerifiedRecords.RoundEnded();
        // a watched round is someone else's: it counts in none of the player's statistics
        if (!RoundWatch.IsWatching)
            RoundStatistics.Record(new RoundStatistics.Round(GameSettings.card_count, GameScoreUtility.FinalScore(),
            bingoCard?.LinesScored ?? 0, bingoCard?.SuperBingos ?? 0, BallsDrawn, bingoCard?.CalculateUnmarkedNumbers() ?? 0,
            BonusTube.ActionsTaken));
        // Comes last because ReportFinalScore loads the submit scene; the records and statistics
        // above need this round's card and counters.
        GameScoreUtility.Submit(ReportFinalScore);
    }

    public void PlaySuperBingo()
    {
        HapticBingoRumble();
        SetGameState((int)GameState.SuperBingo);
        superBingo?.Play();
    }

    /// <summary>
    /// Play resumes unless all cards are full, in which case no cell is left to daub and the round
    /// ends ahead of the clock.
    /// </summary>
    public void StopSuperBingo() =>
        SetGameState((int)(bingoCard != null && bingoCard.IsFullBingoAllCards() ? GameState.Ended : GameState.Play));

    // ---- bonus views, state side

    /// <summary>The view at its fixed place, if the scene has one there.</summary>
    public CanvasGameView? View(GameView view) => gameViews.ElementAtOrDefault((int)view);

    /// <summary>
    /// Each Show method built on this needs its matching Hide method, since only BackFromView
    /// returns the state to Play and lets time run again.
    /// </summary>
    private void SwapToView(GameView view, GameState state)
    {
        View(GameView.Play)?.Hide();
        View(GameView.Card)?.Hide();
        View(view)?.Show();
        SetGameState((int)state);
    }

    private void BackFromView(GameView view, bool showPlayViews = true)
    {
        // The active view's clock is stopped before the view is hidden, so its end action doesn't
        // fire after the player has already finished.
        if (CanvasGameView.activeView != null) CanvasGameView.activeView.StopClock();
        // A caller passing false, as HideChest can, keeps the play and card views hidden although
        // the state goes back to Play, and has to show them itself.
        if (showPlayViews)
        {
            View(GameView.Play)?.Show();
            View(GameView.Card)?.Show();
        }
        View(view)?.Hide();
        SetGameState((int)GameState.Play);
    }

    public void ShowHammerBonus() => SwapToView(GameView.Hammer, GameState.Hammer);
    public void HideHammerBonus() => BackFromView(GameView.Hammer);
    public void ShowFoxBonus() => SwapToView(GameView.Fox, GameState.Fox);
    public void HideFoxBonus() => BackFromView(GameView.Fox);
    public void ShowTwoChoice() => SwapToView(GameView.TwoChoice, GameState.TwoChoice);
    public void HideTwoChoice() => BackFromView(GameView.TwoChoice);
    public void ShowProphecy() => SwapToView(GameView.Prophecy, GameState.Prophecy);
    public void HideFortune() => BackFromView(GameView.Prophecy);
    public void ShowChest() => SwapToView(GameView.Chest, GameState.Chest);
    public void HideChest(bool show) => BackFromView(GameView.Chest, show);
    public bool ChestAvailable() => View(GameView.Chest)?.ViewState != CanvasGameView.State.Hide;
    public void ShowFlash() => SwapToView(GameView.Flash, GameState.Flash);
    public void HideFlash() => BackFromView(GameView.Flash);
    public void ShowFortuneWheel() => SwapToView(GameView.FortuneWheel, GameState.FortuneWheel);
    public void HideFortuneWheel() => BackFromView(GameView.FortuneWheel);
    public void ShowAnchor() => anchorView?.Show();

    public void HideAnchor()
    {
        if (anchorView == null) return;
        // Hide is used only when the play view is really on screen; behind another view the anchor
        // is switched off with Disable.
        if (View(GameView.Play) is { } first && first.gameObject.activeInHierarchy) anchorView.Hide();
        else anchorView.Disable();
    }

    public bool IsAnchorActive() => BonusAnchorView.IsActive;

    /// <summary>Two numbers for the two-choice view: a decoy and a ball of the active card, placed by a shared draw.</summary>
    public int[]? GetTwoChoiceBalls()
    {
        // Drawn before either ball is looked up, so this draw is used up even when the method
        // returns null.
        var r = SharedDraw.Key();
        var decoy = BallManager.Instance.GetRandomBonusBall();
        var cardBall = bingoCard?.ActiveCard?.GetRandomNotUsedBall();
        if (decoy == null || cardBall == null) return null;
        var pair = new int[2];
        // The remainder picks the decoy's place and the card's ball takes the other: r = 7 puts
        // the decoy at index 1 and the card's ball at 0.
        pair[r % 2] = decoy.number;
        pair[1 - r % 2] = cardBall.number;
        return pair;
    }

    // ---- controls and animation events

    public void PauseGame() => GameState = GameState.Paused;
    public void ResumeGame() => GameState = GameState.Play;
    /// <summary>
    /// Goes straight to Ended, without the time-up view and its three seconds; entering that state
    /// opens the results.
    /// </summary>
    public void StopGame() => GameState = GameState.Ended;
    public void CreateBonus() => bonusTube?.CreateRandomBonus();

    public void HapticBingoRumble() => StartCoroutine(Rumble());

    /// <summary>
    /// Eight pulses a quarter of a second apart, about two seconds in all.
    /// </summary>
    private IEnumerator Rumble()
    {
        for (var i = 0; i < 8; i++)
        {
            Vibrate(HapticFeedbackType.MEDIUM);
            yield return new WaitForSeconds(0.25f);
        }
    }

    public void ShowBingoTitle(float wait, float step) => StartCoroutine(BingoTitle(wait, step));

    private IEnumerator BingoTitle(float wait, float step)
    {
        yield return new WaitForSeconds(wait);
        for (var i = 0; i < bingoTitle.Length; i++)
        {
            ShowBingoTitleLetter(i);
            yield return new WaitForSeconds(step);
        }
    }

    public void ShowBingoTitleLetter(int n)
    {
        var letter = bingoTitle.ElementAtOrDefault(n);
        if (letter == null) return;
        // Switched off first so that a letter already showing starts again.
        letter.SetActive(false);
        letter.SetActive(true);
    }

    public void ShowTopInfo(string msg) => NotifyTop?.Show(msg);
    public void ShowCenterInfo(string msg) => NotifyCenter?.Show(msg);
    /// <summary>A miss, a refusal or the last seconds: the top notice in the theme's warning colours.</summary>
    public void ShowTopWarning(string msg) => NotifyTop?.Show(msg, NoticeTone.Warning);
    public void ShowPraise() => praise?.ShowText();

    public Sprite? GetSpriteByNumber(int number) => ballSprites.ElementAtOrDefault((number - 1) / 15 + 5 * ballTheme);
    /// <summary>
    /// One set of five colours serves both themes. The clamp keeps high numbers in the last group:
    /// 80 gives 79 / 15 = 5, which becomes 4.
    /// </summary>
    public Color GetColorByNumber(int number) => ballColors.ElementAtOrDefault(Math.Clamp((number - 1) / 15, 0, 4));

    public void CreateNumberEffect(Vector2 worldPosition, string text, Color color)
    {
        if (numberEffect == null || bingoCard == null) return;
        var effect = Instantiate(numberEffect, bingoCard.transform);
        // Set after parenting and in world space, so the effect lands on the given point wherever
        // the card lies.
        effect.transform.position = worldPosition;
        effect.Play(text, color);
    }

    public void CreateFillEffect(RectTransform slot)
    {
        if (fillEffect == null) return;
        var effect = Instantiate(fillEffect, slot);
        effect.transform.anchoredPosition = Vector2.zero;
    }

    public void CreateExplode(Vector2 worldPosition)
    {
        if (ExplodeEffect == null) return;
        // Placed beside the card and not inside it, or without a parent when there is no card.
        var parent = bingoCard != null ? bingoCard.transform.parent : null;
        var e = Instantiate(ExplodeEffect, parent);
        e.transform.position = worldPosition;
    }

    public void ShowTimeEffect(string t) => timeAddEffect?.SetText(t);

    internal static void Vibrate(HapticFeedbackType type) => HapticFeedback.Instance.vibrate(type, HapticFeedbackLevel.GameAll);
}
