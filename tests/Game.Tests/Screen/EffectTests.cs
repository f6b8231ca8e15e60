/*
 * Runs the effects on a canvas in a HeadlessHost with a fixed frame of a sixtieth of a second, so
 * a number of steps stands for an exact time. Each timed test starts an effect, looks at it
 * partway and again just past its expected end, when it should have switched itself off, emptied
 * or destroyed its object. Clip-driven effects end through a method named at the end of their
 * clip, the others through their own progress.
 */
using Engine;

namespace Game.Tests.Screen;

/// <summary>The round's small text and score effects, each on a bare object as a scene would hold it.</summary>
public sealed class EffectTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 1f / 60f);
    private readonly RectTransform canvas = Ui.Canvas("Canvas").transform;

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(2f, 1.6f)]
    public void AnExplosion_GrowsShrinksAndMirrors_ThenIsGoneAfterOneOverItsSpeed(float speed, float size)
    {
        // At speed 1 the object lives 1 second or 60 frames, at speed 2 half a second or 30
        // frames. The tolerance of 0.02 seconds is little more than one frame.
        var go = new GameObject("Explode", canvas);
        var e = go.AddComponent<Explode>();
        e.speed = speed;
        e.size = size;
        e.WorldPosition = new Vector2(300, 400);
        Assert.Equal(new Vector2(300, 400), go.transform.position);
        var scales = new List<float>();
        var frames = 0;
        // An engine object counts as false once destroyed, which ends the loop; the limit of 400
        // frames stops it if that never happens.
        while (go && frames < 400)
        {
            host.Step();
            frames++;
            // Checked again because the step just taken may have destroyed the object.
            if (go) scales.Add(e.Scale);
        }
        Assert.InRange(frames / 60f, 1 / speed - 0.02f, 1 / speed + 0.02f);
        Assert.Equal(size, scales.Max(), 1);
        Assert.Equal(-size, scales.Min(), 1);
        Assert.True(scales.IndexOf(scales.Max()) < scales.IndexOf(scales.Min()), "it grows before it mirrors");
    }

    [Fact]
    public void TheTimeAddText_GrowsToThreeTimesAndFadesInHalfASecond_ThenSwitchesOff()
    {
        var t = Ui.Rect("TimeAdd", canvas, Vector2.zero, new Vector2(300, 100));
        var text = Ui.FillLabel(t, "", 70, Color.white);
        var effect = t.gameObject.AddComponent<DoubleEffectText>();
        effect.textNum = text;
        t.gameObject.SetActive(false);

        effect.SetText("+10 SECONDS");
        Assert.True(t.gameObject.activeSelf);
        Assert.Equal("+10 SECONDS", text.text);
        // 15 frames are a quarter of a second, half the effect: the scale is halfway from 1 to 3
        // and the alpha halfway from 1 to 0.
        host.Step(15);
        Assert.Equal(2, t.localScale.x, 1);
        Assert.Equal(0.5f, text.color.a, 1);
        // 31 frames in all, one past the half second.
        host.Step(16);
        Assert.False(t.gameObject.activeSelf);

        // shown again it starts over
        effect.SetText("+5 SECONDS");
        host.Step();
        // A single frame in, progress is back near zero instead of carrying on from the finished
        // run.
        Assert.InRange(effect.progress, 0.01f, 0.05f);
    }

    [Fact]
    public void AWhirl_FadesInWhenShown_AndSwitchesOffOnceFadedOut()
    {
        var t = Ui.Rect("Whirl", canvas, Vector2.zero, new Vector2(100, 100));
        var group = t.gameObject.AddComponent<CanvasGroup>();
        var whirl = t.gameObject.AddComponent<EffectWhirl>();
        // With isOn left unset, the component switches its own object off when it is added.
        Assert.False(t.gameObject.activeSelf);

        whirl.ShowEffect();
        Assert.Equal(0, group.alpha);
        // Half visible after 15 frames, so fading in takes 30; the 30 steps that follow run past
        // that and the alpha must stop at 1.
        host.Step(15);
        Assert.Equal(0.5f, group.alpha, 1);
        host.Step(30);
        Assert.Equal(1, group.alpha);
        whirl.HideEffect();
        // Fading out ends between 20 and 35 frames: the object has to stay on until the fade is
        // done.
        host.Step(20);
        Assert.True(t.gameObject.activeSelf);
        host.Step(15);
        Assert.False(t.gameObject.activeSelf);
    }

    [Fact]
    public void AWhirlThatIsOnInTheScene_ShowsItselfAfterThreeSeconds()
    {
        var t = Ui.Rect("Whirl", canvas, Vector2.zero, new Vector2(100, 100));
        // Off while it is built, so that isOn is set before the whirl wakes; otherwise it would
        // switch itself off as in the test above.
        t.gameObject.SetActive(false);
        t.gameObject.AddComponent<CanvasGroup>();
        var whirl = t.gameObject.AddComponent<EffectWhirl>();
        whirl.isOn = true;
        t.gameObject.SetActive(true);
        // The two checks at 2.9 and 3.1 seconds enclose the three-second wait.
        host.StepSeconds(2.9f);
        Assert.False(whirl.isShow);
        host.StepSeconds(0.2f);
        Assert.True(whirl.isShow);
    }

    [Fact]
    public void TheScorePopUp_ShowsItsText_AndSwitchesOffAtTheEndOfItsClip()
    {
        var t = Ui.Rect("AddScore", canvas, Vector2.zero, new Vector2(400, 90));
        var text = Ui.FillLabel(t, "", 64, Color.white);
        // the pop-up finds its animator when it wakes
        Clips.Animate(t.gameObject, new AnimatorController().Add(new AnimationClip("AddScore", 0.5f).EndsWith(nameof(AddScore.StopScore))));
        var pop = t.gameObject.AddComponent<AddScore>();
        pop.info = text;
        t.gameObject.SetActive(false);

        // Set while the pop-up is still off; the colour must show once it plays.
        pop.Color = Color.red;
        pop.Play("+183");
        Assert.True(t.gameObject.activeSelf);
        Assert.Equal("+183", text.text);
        Assert.Equal(Color.red, text.color);
        // The clip lasts 0.5 seconds and calls StopScore at its end, so the pop-up is on at 0.45
        // and off at 0.55.
        host.StepSeconds(0.45f);
        Assert.True(t.gameObject.activeSelf);
        host.StepSeconds(0.1f);
        Assert.False(t.gameObject.activeSelf);
    }

    [Fact]
    public void APraiseWord_ShowsInEveryOneOfItsTexts_AndIsDestroyedWhenItsClipEnds()
    {
        var template = GameObject.CreateTemplate("SpeedMessage");
        Ui.FillLabel(template.transform, "", 70, Color.white);
        Ui.FillLabel(template.transform, "", 70, Color.black);
        template.AddComponent<TextEffect>();
        Clips.Animate(template, new AnimatorController().Add(new AnimationClip("TextEffect", 0.5f).EndsWith(nameof(TextEffect.Closed))), "TextEffect");
        var effect = EngineObject.Instantiate(template.GetComponent<TextEffect>()!, canvas);

        effect.Show("superb");
        // The test never fills textList; the copy has to gather both of its labels itself.
        Assert.Equal(["superb", "superb"], effect.textList.Select(t => t.text));
        host.StepSeconds(0.6f);
        Assert.False(effect);
    }

    [Fact]
    public void TheFillBar_FillsInAThirdOfASecond_RingsOnce_AndEmpties()
    {
        using var sounds = new SoundSpy();
        host.Step();
        var bar = Ui.Image(Ui.Rect("Bar", canvas, Vector2.zero, new Vector2(400, 40)), Color.white);
        bar.type = ImageType.Filled;
        var stake = bar.gameObject.AddComponent<StakeEffect>();
        // The image was not assigned either: the component finds the one on its own object.
        Assert.Same(bar, stake.image);
        Assert.Equal(0, bar.fillAmount);

        stake.Run();
        // 10 frames are a sixth of a second, half of the fill; 11 more make 21, one past the 20
        // that a third of a second takes.
        host.Step(10);
        Assert.Equal(0.5f, bar.fillAmount, 1);
        Assert.Equal(0, sounds.Played("bling"));
        host.Step(11);
        Assert.False(stake.running);
        Assert.Equal(0, bar.fillAmount);
        Assert.Equal(1, sounds.Played("bling"));
        // Longer than a whole fill, so a bar that started again by itself would ring a second
        // time.
        host.Step(30);
        Assert.Equal(1, sounds.Played("bling"));
    }

    [Fact]
    public void TheSortingOrderOfAListOfSystems_IsSetForEachOfThem()
    {
        var list = canvas.gameObject.AddComponent<PSControlList>();
        var a = new GameObject("a", canvas).AddComponent<ParticleSystem>();
        var b = new GameObject("b", canvas).AddComponent<ParticleSystem>();
        list.pss = [a, b];
        list.SortingOrder = 7;
        Assert.Equal((7, 7), (a.sortingOrder, b.sortingOrder));
    }
}
