/*
 * Plays clips on a headless host and checks when their events fire and what the targets hold
 * afterwards; clip lengths are given in sixtieths of a second. Make builds an object with a
 * listener, a controller and an animator. Clip events call the listener's methods by name, and
 * these write object, text and frame number to a shared static log, which is emptied before each
 * test. The tests then step the host and compare that log and the transforms with expected values.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Takes a clip's events and writes them into a shared log with the frame they came in.</summary>
public sealed class ClipListener : MonoBehaviour
{
    public static readonly List<string> Log = new();
    public Animator? starts;
    public string startsState = "";

    public void Hit(string what) => Log.Add(gameObject.name + "." + what + "@" + Time.frameCount);

    /// <summary>Starts another animator from inside this animator's event.</summary>
    public void StartOther()
    {
        Log.Add(gameObject.name + ".StartOther@" + Time.frameCount);
        starts?.Play(startsState);
    }
}

public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost host = new();

    public AnimatorTests() => ClipListener.Log.Clear();
    public void Dispose() => host.Dispose();

    private static (Animator animator, ClipListener listener) Make(string name, params AnimationClip[] clips)
    {
        var go = new GameObject(name);
        var listener = go.AddComponent<ClipListener>();
        var controller = new AnimatorController();
        foreach (var c in clips) controller.Add(c);
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        return (animator, listener);
    }

    [Theory]
    // the started animator comes after the one whose event starts it: it advances in the same frame
    [InlineData(true, "b.tick@2")]
    // it comes before: it was passed over in this frame's advance and moves from the next
    [InlineData(false, "b.tick@3")]
    public void AnEventStartsAnotherAnimator_InTheOrderTheAnimatorsWereSwitchedOn(bool startedComesLater, string expected)
    {
        var kick = new AnimationClip("Kick", 10 * Frame).Event(1.5f * Frame, "StartOther");
        var tick = new AnimationClip("Tick", 10 * Frame).Event(0.5f * Frame, "Hit", "tick");
        Animator a, b;
        ClipListener la;
        if (startedComesLater)
        {
            (a, la) = Make("a", kick);
            (b, _) = Make("b", tick);
        }
        else
        {
            (b, _) = Make("b", tick);
            (a, la) = Make("a", kick);
        }
        // b has to stand still until a's event starts it, or its tick would not show when that
        // start took effect.
        b.StopPlayback();
        la.starts = b;
        la.startsState = "Tick";
        a.Play("Kick");
        host.Step(3);
        Assert.Equal(["a.StartOther@2", expected], ClipListener.Log);
    }

    [Fact]
    public void AFinishedClip_KeepsItsLastValues_FiresItsEndOnce_AndPlaysAgainFromWhereTheSceneSetIt()
    {
        // The relative track adds to the position the object has at Play, 100 + 30 = 130, while
        // the alpha track is absolute and ends at 0.25.
        var move = new AnimationClip("Move", 3 * Frame)
            .Track(AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 3 * Frame, 30), relative: true)
            .Track(AnimatedProperty.GraphicAlpha, AnimationCurve.Linear(0, 1, 3 * Frame, 0.25f))
            .EndsWith("Hit", "end");
        var (animator, _) = Make("m", move);
        var image = animator.gameObject.AddComponent<Image>();
        animator.transform.anchoredPosition = new Vector2(100, 0);
        animator.Play("Move");
        // Ten frames run well past the 3-frame clip, so an end event that repeated would show up
        // in the log.
        host.Step(10);
        Assert.False(animator.IsPlaying);
        Assert.Equal(130, animator.transform.anchoredPosition.x, 3);
        Assert.Equal(0.25f, image.color.a, 3);
        Assert.Equal(["m.end@3"], ClipListener.Log);

        // values set while the clip stands finished stay: nothing applies it again
        image.color.a = 0.9f;
        host.Step(2);
        Assert.Equal(0.9f, image.color.a, 3);

        animator.Play("Move");
        // Checked before any step: Play itself puts the first value in place, and the base is
        // still 100, not the 130 the last run ended on.
        Assert.Equal(100, animator.transform.anchoredPosition.x, 3);
        host.Step(5);
        Assert.Equal(130, animator.transform.anchoredPosition.x, 3);
        Assert.Equal(2, ClipListener.Log.Count);
    }

    [Fact]
    public void SwitchingClips_EachDrivesItsOwnTargets_AndARelativeTrackKeepsThePlaceItFirstSaw()
    {
        var grow = new AnimationClip("Grow", 4 * Frame)
            .Track("Dot", AnimatedProperty.Scale, AnimationCurve.Linear(0, 1, 4 * Frame, 2))
            .Track("Dot", AnimatedProperty.PositionY, AnimationCurve.Linear(0, 0, 4 * Frame, 8), relative: true);
        var squash = new AnimationClip("Squash", 4 * Frame)
            .Track("Other", AnimatedProperty.ScaleX, AnimationCurve.Constant(3))
            .Track("Dot", AnimatedProperty.ScaleY, AnimationCurve.Constant(5));
        var (animator, _) = Make("host", grow, squash);
        var dot = new GameObject("Dot", animator.transform);
        var other = new GameObject("Other", animator.transform);
        dot.transform.anchoredPosition = new Vector2(0, 50);
        animator.Play("Grow");
        // Five steps carry the 4-frame clip past its end, so the final values can be checked: 50 +
        // 8 = 58 for the position.
        host.Step(5);
        Assert.Equal(2, dot.transform.localScale.x, 3);
        Assert.Equal(58, dot.transform.anchoredPosition.y, 3);

        animator.Play("Squash");
        host.Step(1);
        Assert.Equal(3, other.transform.localScale.x, 3);
        // Squash has no ScaleX track for Dot, so x keeps the 2 that Grow left while y becomes 5.
        Assert.Equal((2f, 5f), (dot.transform.localScale.x, dot.transform.localScale.y));

        // the first clip again: its position track starts from the place it saw first, not from where it left the dot
        animator.Play("Grow");
        Assert.Equal(50, dot.transform.anchoredPosition.y, 3);
        host.Step(5);
        Assert.Equal(58, dot.transform.anchoredPosition.y, 3);
        // Grow has no track for Other, so the 3 from Squash stays.
        Assert.Equal(3, other.transform.localScale.x, 3);
    }
}
