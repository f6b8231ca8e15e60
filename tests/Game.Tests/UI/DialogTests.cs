/*
 * Tests dialog groups, modal dialogs and notices by building small scenes and stepping a headless
 * host whose frames last 0.05 seconds. Small subclasses count or log the calls they receive and
 * open up protected members. Waits are chosen against that frame length: a closing clip of 0.2
 * seconds needs four frames, so ten are plenty. The modal counter and opacity are static, and so
 * are set anew for each test.
 */
using Engine;
using Tavrin.Game.UI;

namespace Game.Tests.UI;

public sealed class DialogTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.05f);

    public DialogTests()
    {
        // 180 is the opacity that the background test expects; the counter starts at 0 so that
        // modals left by another test are not counted.
        UIModalDialog.Counter = 0;
        UIModalDialog.Opaque = 180;
    }

    public void Dispose()
    {
        UIModalDialog.Counter = 0;
        host.Dispose();
    }

    private sealed class CountingDialog : UISimpleDialog
    {
        public int updates;
        public override void UpdateDialog() => updates++;
    }

    /// <summary>A group with one dialog under "panel", built the way a scene builds it (awake after the fields are set).</summary>
    private static (UISimpleDialogGroup group, CountingDialog dialog) Group(bool withAnimator)
    {
        // Filled in by the scene callback, which LoadSceneNow runs before it returns, so neither
        // is null at the end.
        UISimpleDialogGroup group = null!;
        CountingDialog dialog = null!;
        SceneManager.Register("dialogs", _ =>
        {
            var root = new GameObject("Group");
            group = root.AddComponent<UISimpleDialogGroup>();
            var panel = new GameObject("Panel", root.transform);
            dialog = panel.AddComponent<CountingDialog>();
            if (withAnimator)
            {
                var animator = panel.AddComponent<Animator>();
                // The clip lasts four frames and ends with a call to Hide, which is what finishes
                // a closing dialog.
                animator.controller = new AnimatorController().Add(new AnimationClip("HidePausePanel", 0.2f).EndsWith("Hide"));
            }
            group.items.Add(new UIDialogItem("panel", dialog));
        });
        SceneManager.LoadSceneNow("dialogs");
        return (group, dialog);
    }

    [Fact]
    public void GroupStartUp_HidesEveryDialog_AndFindsThemByExactKey()
    {
        var (group, dialog) = Group(withAnimator: true);
        Assert.False(dialog.IsActive);
        Assert.NotNull(dialog.animator);
        Assert.Same(group, UISimpleDialogGroup.Instance);

        // The key is "panel"; "Panel" is just the object's name and finds nothing. The cast picks
        // the Action overload, as a bare null would fit the integer callback too.
        group.Show("Panel", (Action?)null);
        Assert.False(group.IsActive);
        group.Show("panel", (Action?)null);
        Assert.True(group.IsActive);
        Assert.True(group.IsActiveDialog("panel"));
        Assert.False(group.IsActiveDialog("pause"));
    }

    /// <summary>
    /// The four cases cover the four forms of Show: with or without data, with a plain or an
    /// integer callback. An unknown key must still answer, or the caller would wait for a dialog
    /// that does not open.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void UnknownKey_CallsBackAtOnce_WithMinusOneForTheIntegerForm(bool withData, bool integerForm)
    {
        var (group, _) = Group(withAnimator: true);
        var data = withData ? new Dictionary<string, object> { ["score"] = "5" } : null;
        int? got = null;
        var plain = false;
        if (integerForm)
        {
            if (withData) group.Show("pause", data, v => got = v);
            else group.Show("pause", v => got = v);
            Assert.Equal(-1, got);
        }
        else
        {
            if (withData) group.Show("pause", data, () => plain = true);
            else group.Show("pause", () => plain = true);
            Assert.True(plain);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void BackKey_ClosesWithoutCallback_UnlessDoNotClose(bool doNotClose, bool staysOpen)
    {
        var (group, dialog) = Group(withAnimator: true);
        dialog.DoNotClose = doNotClose;
        var calls = 0;
        group.Show("panel", () => calls++);
        host.Step();
        host.KeyUp(KeyCode.Escape);
        // Half a second, well past the 0.2 second clip; by then a dialog that may close has done
        // so, and in neither case has the callback run.
        host.Step(10);
        Assert.Equal(staysOpen, dialog.IsActive);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void UpdateDialog_RunsEveryFrameWhileShown()
    {
        var (group, dialog) = Group(withAnimator: false);
        host.Step(3);
        Assert.Equal(0, dialog.updates);
        group.Show("panel", (Action?)null);
        host.Step(4);
        // One update for each frame since Show; the three frames before it, while hidden, gave
        // none.
        Assert.Equal(4, dialog.updates);
    }

    /// <summary>
    /// Three ways to have no closing animation: no animator, one whose controller lacks the clip,
    /// and one switched off. HideAnimation must then close the dialog by itself, as no clip end
    /// will call Hide.
    /// </summary>
    public enum Animation { None, WithoutTheState, Disabled }

    [Theory]
    [InlineData(Animation.None)]
    [InlineData(Animation.WithoutTheState)]
    [InlineData(Animation.Disabled)]
    public void ADialogThatCannotAnimate_OpensAndClosesAtOnce_AndCallsBack(Animation animation)
    {
        var (group, dialog) = Group(withAnimator: animation != Animation.None);
        if (animation == Animation.WithoutTheState) dialog.animator!.controller = new AnimatorController();
        if (animation == Animation.Disabled) dialog.animator!.enabled = false;
        var got = new List<int>();
        group.Show("panel", got.Add);
        dialog.ShowAnimation("ShowPausePanel");
        Assert.True(dialog.IsActive);
        dialog.action_value = 1;

        dialog.HideAnimation("HidePausePanel");

        Assert.False(dialog.IsActive);
        Assert.Equal([1], got);
        // A further second shows that no late Hide reports the answer again.
        host.Step(20);
        Assert.Equal([1], got);
    }

    [Fact]
    public void HideAnimation_EndsInHide_WhichCallsBothCallbacksWithTheValue()
    {
        var (group, dialog) = Group(withAnimator: true);
        var order = new List<string>();
        group.Show("panel", () => order.Add("action"));
        // a later Show of the other kind keeps the first callback
        group.Show("panel", v => order.Add("value " + v));
        dialog.action_value = 1;
        dialog.HideAnimation("HidePausePanel");
        // Two frames are 0.1 seconds, half the clip, so the dialog is still up; the ten that
        // follow take it past the end.
        host.Step(2);
        Assert.True(dialog.IsActive);
        host.Step(10);
        Assert.False(dialog.IsActive);
        Assert.Equal(["action", "value 1"], order);
    }

    /// <summary>
    /// Once closing has begun, Escape must not turn it into a close without callback, and a second
    /// HideAnimation must not report twice: the answer 1 arrives exactly once. On the next showing
    /// nothing sets action_value again, and closing reports 1 once more.
    /// </summary>
    [Fact]
    public void ADialogThatHasBegunClosing_KeepsItsChoice_ThroughTheBackKeyAndASecondHide()
    {
        var (group, dialog) = Group(withAnimator: true);
        var got = new List<int>();
        group.Show("panel", got.Add);
        host.Step();
        dialog.action_value = 1;
        dialog.HideAnimation("HidePausePanel");
        host.Step();

        host.KeyUp(KeyCode.Escape);
        host.Step();
        dialog.HideAnimation("HidePausePanel");
        host.Step(10);

        Assert.False(dialog.IsActive);
        Assert.Equal([1], got);
        // shown again, it closes again
        group.Show("panel", got.Add);
        host.Step();
        dialog.HideAnimation("HidePausePanel");
        host.Step(10);
        Assert.Equal([1, 1], got);
    }

    // ---- modal dialogs

    private sealed class Modal : UIModalDialog
    {
        /// <summary>
        /// Counts the requests to hide and does not close, so a modal stays until the test destroys
        /// it.
        /// </summary>
        public int hides;
        public void Open() => Show();
        protected override void HideDialog() => hides++;
    }

    /// <summary>
    /// The canvas group and the background are in place before Modal is added, because it takes
    /// hold of them at that moment.
    /// </summary>
    private static Modal MakeModal(Action<int>? response = null)
    {
        var go = new GameObject("Modal");
        go.AddComponent<CanvasGroup>();
        var background = new GameObject("Background", go.transform).AddComponent<Image>();
        background.color = new Color(0.1f, 0.2f, 0.3f, 1);
        var modal = go.AddComponent<Modal>();
        modal.callbackResponse = response;
        return modal;
    }

    [Fact]
    public void Modal_TakesItsBackground_DimmedToOpaque_AndStartsTransparent()
    {
        var modal = MakeModal();
        Assert.NotNull(modal.backgroundImage);
        // 180 / 255 is about 0.7059 and replaces the alpha of 1; the colour itself, here blue at
        // 0.3, is kept. The last argument is the number of decimals compared.
        Assert.Equal(180 / 255f, modal.backgroundImage!.color.a, 4);
        Assert.Equal(0.3f, modal.backgroundImage.color.b, 4);
        Assert.Equal(0, modal.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Modal_DestroyedWithoutAnswer_ReportsMinusOne()
    {
        int? got = null;
        var modal = MakeModal(v => got = v);
        modal.Open();
        EngineObject.Destroy(modal.gameObject);
        host.Step();
        Assert.Equal(-1, got);
    }

    [Fact]
    public void Modal_OnlyTheFirstResponseCounts()
    {
        int? got = null;
        var modal = MakeModal(v => got = v);
        modal.Open();
        modal.SendResponse(2);
        modal.SendResponseNoSound(5);
        // The first answer asks for hiding once; the second, 5, does nothing. After destruction
        // the callback has 2, so the -1 for a modal without an answer is not sent over it.
        Assert.Equal(1, modal.hides);
        EngineObject.Destroy(modal.gameObject);
        host.Step();
        Assert.Equal(2, got);
    }

    [Fact]
    public void Counter_CountsShownModals_UntilEachIsDestroyed()
    {
        var first = MakeModal();
        var second = MakeModal();
        first.Open();
        second.Open();
        Assert.Equal(2, UIModalDialog.Counter);
        EngineObject.Destroy(first.gameObject);
        host.Step();
        Assert.True(UIModalDialog.IsOpen);
        // a dialog that removes itself is not counted off twice
        second.DestroyDialog();
        host.Step();
        Assert.Equal(0, UIModalDialog.Counter);
        Assert.False(UIModalDialog.IsOpen);
    }

    [Fact]
    public void Modal_RegistersForTheBackKeyOnItsFirstFrame()
    {
        var modal = MakeModal();
        var backs = 0;
        modal.m_BackButton.AddListener(() => backs++);
        // Being created is not enough: Escape reaches the modal only once its first frame has put
        // it last in the listeners.
        Assert.DoesNotContain(modal, UIManager.Instance.Listeners);
        host.Step();
        Assert.Same(modal, UIManager.Instance.Listeners[^1]);
        host.KeyUp(KeyCode.Escape);
        host.Step();
        Assert.Equal(1, backs);
        EngineObject.Destroy(modal.gameObject);
        host.Step();
        Assert.DoesNotContain(modal, UIManager.Instance.Listeners);
    }

    // ---- notices

    private sealed class Notice : UINotification
    {
        public readonly List<string> calls = new();
        public int messagesLeft;
        public NotifyPosition Where { set => NotifyPos = value; }
        public float Stay { set => NotifyTime = value; }
        protected override void ShowPanel() => calls.Add("show " + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        protected override void HidePanel() => calls.Add("hide " + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        protected override bool HasMessage() => messagesLeft > 0;
        protected override void SetMessage() { messagesLeft--; calls.Add("next"); }
    }

    private static (Notice notice, Animator animator) MakeNotice()
    {
        var go = new GameObject("Notice");
        var child = new GameObject("Body", go.transform);
        // The animator sits on a child and is there before Notice is added, so that the notice can
        // find it and drive its parameters.
        var animator = child.AddComponent<Animator>();
        animator.controller = new AnimatorController().Add(new AnimationClip("NotifyPanel_Idle", 0));
        return (go.AddComponent<Notice>(), animator);
    }

    /// <summary>
    /// Shown at 0.05, the notice hides after 3 + 0.5 seconds, at 3.55. Stepping 3.45 seconds
    /// reaches 3.50, where only the show is logged; 0.1 more reaches 3.60, past the hide.
    /// </summary>
    [Fact]
    public void Notice_StartsHiding_HalfASecondAfterItsTime()
    {
        var (notice, animator) = MakeNotice();
        notice.Stay = 3;
        host.Step();
        notice.Show();
        Assert.True(animator.GetBool("Visible"));
        host.StepSeconds(3.45f);
        Assert.Single(notice.calls);
        host.StepSeconds(0.1f);
        Assert.Equal(["show 0.05", "hide 3.55"], notice.calls);
        Assert.False(animator.GetBool("Visible"));
    }

    /// <summary>
    /// The three named positions map to 1, 2 and 3; a value outside the enum, like 7, gives 0.
    /// </summary>
    [Theory]
    [InlineData(UINotification.NotifyPosition.Top, 1)]
    [InlineData(UINotification.NotifyPosition.Center, 2)]
    [InlineData(UINotification.NotifyPosition.Bottom, 3)]
    [InlineData((UINotification.NotifyPosition)7, 0)]
    public void Notice_Position_GoesToTheAnimator(UINotification.NotifyPosition where, int expected)
    {
        var (notice, animator) = MakeNotice();
        notice.Where = where;
        notice.Show();
        Assert.Equal(expected, animator.GetInteger("Position"));
    }

    [Fact]
    public void Notice_Delete_ChainsTheNextMessage_ThenRemovesItself()
    {
        var (notice, animator) = MakeNotice();
        notice.messagesLeft = 1;
        var callbacks = 0;
        notice.Callback = () => callbacks++;
        // The first Delete finds a message left, takes it and keeps the notice; the second finds
        // none and removes it. Callback runs both times, hence 2.
        notice.Delete();
        Assert.Equal("NotifyPanel_Idle", animator.CurrentState);
        Assert.Equal(["next"], notice.calls);
        notice.Delete();
        host.Step();
        Assert.Equal(2, callbacks);
        // The variable still refers to an object; the comparison is true because the engine's ==
        // treats a destroyed object as null.
        Assert.True(notice == null);
    }
}
