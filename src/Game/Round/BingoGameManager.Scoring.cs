/*
 * Player actions become marks on the card, entries in GameScoreUtility and feedback on screen. A
 * tap enters at SlotSelected, which branches on the game state, while bonus picks enter at
 * ChooseBall; both take called balls out of the draw and set the wait for the next one.
 * UpdateScoreUI only shows a change, whereas the displayed total is refreshed in ScoreUpdated. The
 * two report methods are handed to GameScoreUtility.Submit as callbacks.
 */
using Arena;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>The scoring side of the round controller: daubs, hammer blows, ball picks, claims and reports.</summary>
public partial class BingoGameManager
{
    /// <summary>2 while double score runs: rewards and penalties alike.</summary>
    public int ScoreScale => doubleScoreTimer.Active ? 2 : 1;

    /// <summary>A completed tap on a card slot.</summary>
    public void SlotSelected(BingoSlot slot)
    {
        // A marked or scored cell ignores further taps, so one cell cannot be paid or penalised
        // twice.
        if (slot.State != MarkState.NotMarked || bingoCard == null) return;
        var pool = BallManager.Instance;
        var m = ScoreScale;
        switch (GameState)
        {
            case GameState.Play:
                if (pool.HasBallUsed(slot.Number)) CorrectDaub(slot, m);
                else
                {
                    AudioManager.PlaySound("number_fail", 1);
                    // A wrong tap costs score_ball_fail times the scale: with 50 and double score
                    // running, q is -100. The cell stays unmarked.
                    var q = -GameSettings.score_ball_fail * m;
                    UpdateScoreUI(q);
                    GameScoreUtility.Add(q, ScoreIds.Penalty);
                    slot.Shake();
                }
                break;
            case GameState.Hammer:
                // Returns the state to Play before the blow is carried out, so a second tap is
                // judged as a normal daub.
                HideHammerBonus();
                var ball = pool.GetBallByNumber(slot.Number);
                // The number moves from the undrawn balls to the used ones, so the tube won't draw
                // it later and other cells with it can be daubed.
                if (ball != null)
                {
                    pool.RemoveBallFromRand(ball);
                    pool.AddBallToUsed(ball);
                }
                AudioManager.PlaySoundAfterDelay("number_" + slot.Number, 0.1f, 1);
                AudioManager.PlaySound("hammer_time", 1);
                CreateHammerSmoke(slot.transform.position);
                bingoCard.ShakeAround(slot.Index);
                SetBallTimeAfterBonus(0.55f);
                var points = bingoCard.MarkNumber(slot.Number, true);
                if (points >= 1) UpdateScoreUI(points);
                bingoCard.SetState(slot, MarkState.Marked, false);
                break;
            default:
                return;
        }
        Vibrate(HapticFeedbackType.MEDIUM);
    }

    /// <summary>The player daubed a called number on a card (its number).</summary>
    public static event Action<int>? Daubed;

    private void CorrectDaub(BingoSlot slot, int m)
    {
        bingoCard!.SetState(slot, MarkState.Marked, false);
        Daubed?.Invoke(slot.Number);
        var current = BingoBall.Current;
        int speedPoints;
        float power;
        // power_up_min is a percentage, turned here into the smallest share of power that a
        // correct daub gives.
        var min = GameSettings.power_up_min / 100f;
        if (current != null && current.Number == slot.Number)
        {
            // Only the ball most recently made current can earn speed points; the fuller its ring
            // still is, the better the word and the reward.
            var f = current.Fill;
            var message = f > 0.85f ? "superb" : f > 0.75f ? "fast" : f > 0.65f ? "cool" : f > 0.5f ? "nice" : null;
            if (message != null) ShowBallInfo(message);
            speedPoints = (int)Mathf.LerpUnclamped(0, GameSettings.score_speed, Mathf.Clamp01(f));
            current.StopPower();
            // Scales the fill into the range from min to 1: with min 0.2 and f 0.5 the power is
            // 0.2 + 0.8 × 0.5 = 0.6.
            power = min + (1 - min) * f;
        }
        else
        {
            speedPoints = 0;
            power = min;
        }
        bonusView?.AddPower(power);
        AudioManager.PlaySound("number_select", 1);
        GameScoreUtility.Add(GameSettings.score_ball * m, ScoreIds.Score);
        GameScoreUtility.Add(speedPoints * m, ScoreIds.Speed);
        UpdateScoreUI(GameSettings.score_ball * m + speedPoints * m);
    }

    private void CreateHammerSmoke(Vector2 worldPosition)
    {
        if (hammerSmoke == null || bingoCard == null) return;
        var smoke = Instantiate(hammerSmoke, bingoCard.transform.parent);
        smoke.transform.position = worldPosition;
    }

    /// <summary>A ball picked in a bonus view; type 1 is the two-choice pick.</summary>
    public void ChooseBall(int number, int type)
    {
        if (bingoCard == null) return;
        var t = bingoCard.MarkNumber(number, true);
        if (t <= 0)
        {
            Debug.Log("ChooseBall No Score");
            if (type == 1)
            {
                ShowTopWarning("WRONG BALL");
                AudioManager.PlaySoundAfterDelay("wrong_ball", 0.3f, 1);
                SetBallTimeAfterBonus(0.65f);
            }
            AudioManager.PlaySound("bonus_negative", 1);
        }
        else
        {
            // Only a pick that scored takes its ball out of the draw.
            var ball = BallManager.Instance.GetBallByNumber(number);
            if (ball != null)
            {
                BallManager.Instance.RemoveBallFromRand(ball);
                BallManager.Instance.AddBallToUsed(ball);
            }
            UpdateScoreUI(t);
        }
        var slot = bingoCard.FindSlotByNumber(number);
        // With no slot for the number there is nothing to mark, and the ball countdown set above,
        // if any, stands.
        if (slot == null) return;
        if (type == 1)
        {
            ShowTopInfo("CORRECT");
            AudioManager.PlaySound("correct", 1);
        }
        else
        {
            AudioManager.PlaySoundAfterDelay("number_" + number, 0.1f, 1);
            AudioManager.PlaySound("bonus_ok", 1);
        }
        // The burst waits 0.45 seconds, while the mark itself is set at once below.
        Invoke(() => CreateFillEffect(slot.transform), 0.45f);
        // a cell already in a scored line stays scored, or the next claim would pay its lines again
        if (bingoCard.ActiveCard?.GetState(slot.Index) != MarkState.InLine) bingoCard.SetState(slot, MarkState.Marked, false);
        Vibrate(HapticFeedbackType.MEDIUM);
        SetBallTimeAfterBonus(0.55f);
    }

    /// <summary>The BINGO button.</summary>
    public void Bingo()
    {
        if (GameState == GameState.Play) bingoCard?.CheckState();
    }

    public void ScoreUpdated(string id, int score)
    {
        scoreAnimator?.Play();
        // The old total must be copied to the second label before the first is overwritten, or
        // both would show the new one.
        if (textScore2 != null && textScore != null) textScore2.text = textScore.text;
        if (textScore != null) textScore.text = Text.FormatNumber(GameScoreUtility.Score);
        GameScoreUtility.Submit(ReportCurrentScore);
    }

    public void UpdateScoreUI(int score)
    {
        // Zero shows nothing. Negative values bring their own minus sign, so only gains get a
        // plus.
        if (score == 0) return;
        addScore?.Play(score > 0 ? "+" + Text.FormatNumber(score) : Text.FormatNumber(score));
        if (doubleScoreTimer.Active && doubleScoreEffect != null)
        {
            // Off and on again, so the effect starts afresh with each score.
            doubleScoreEffect.SetActive(false);
            doubleScoreEffect.SetActive(true);
        }
    }

    public void ShowBallInfo(string msg)
    {
        if (speedMessage == null) return;
        var parent = ballTextPosition != null ? ballTextPosition : transform;
        var effect = Instantiate(speedMessage, parent);
        effect.transform.anchoredPosition = Vector2.zero;
        effect.Show(msg);
    }

    private static void ReportCurrentScore(int score)
    {
        if (ArenaPlatform.IsMatchInProgress) ArenaPlatform.ReportCurrentScore(score);
    }

    private static void ReportFinalScore(int score)
    {
        ConnectMenu.OnMoveGameToArena();
        // The score is stored before the scene change, so the submit scene finds it when it loads.
        SubmitMenu.score = score;
        BeaconInit.PostScore(score);
        SceneManager.LoadScene(SubmitMenu.SceneName);
    }
}
