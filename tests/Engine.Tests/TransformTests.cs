/*
 * Checks how transforms keep their place and size when something above them changes. One test
 * moves a ball between two differently scaled parents and compares its screen position and scale
 * before and after. The other asks for a size first, then changes an ancestor, the anchors, the
 * parent or the screen, and expects the next answer to follow. The numbers rest on the host's 540
 * by 960 screen.
 */
using Engine;

namespace Engine.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 540, height: 960);
    public void Dispose() => host.Dispose();

    [Fact]
    public void ReparentingKeepsTheScreenPositionAndSize()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var tube = new GameObject("tube", canvas.transform).transform;
        tube.anchorMin = tube.anchorMax = new Vector2(0.5f, 1);
        tube.anchoredPosition = new Vector2(0, -300);
        tube.sizeDelta = new Vector2(1040, 220);
        var a = new GameObject("a", tube).transform;
        a.anchoredPosition = new Vector2(340, 0);
        a.localScale = new Vector3(1.12f, 1.12f, 1);
        var b = new GameObject("b", tube).transform;
        b.anchoredPosition = new Vector2(135, 0);
        b.localScale = new Vector3(0.9f, 0.9f, 1);
        var ball = new GameObject("ball", a).transform;
        ball.sizeDelta = new Vector2(180, 180);
        HeadlessHost.ScreenCentre(canvas);
        var before = ball.position;
        var sizeBefore = ball.lossyScale;

        // The ball leaves a parent scaled 1.12 for one scaled 0.9, so its own scale has to become
        // about 1.12 / 0.9 = 1.244 for the scale on screen to stay the same.
        ball.SetParent(b, worldPositionStays: true);

        Assert.True(Vector2.Distance(before, ball.position) < 0.01f, $"{before} became {ball.position}");
        Assert.True(Vector2.Distance(sizeBefore, ball.lossyScale) < 0.001f);
        // 205 reference pixels to the right of the new parent, in its scaled space
        Assert.Equal(205f, ball.anchoredPosition.x * b.localScale.x, 1);
    }

    public enum SizeChange { ParentSize, ParentAnchors, OwnAnchors, Reparent, Screen, Copy }

    [Theory]
    [InlineData(SizeChange.ParentSize)]
    [InlineData(SizeChange.ParentAnchors)]
    [InlineData(SizeChange.OwnAnchors)]
    [InlineData(SizeChange.Reparent)]
    [InlineData(SizeChange.Screen)]
    [InlineData(SizeChange.Copy)]
    public void ASizeAskedForBeforeAChangeAboveItFollowsTheChange(SizeChange change)
    {
        var frame = new GameObject("frame").transform;
        frame.Stretch();
        var panel = new GameObject("panel", frame).transform;
        panel.anchorMin = new Vector2(0, 0);
        panel.anchorMax = new Vector2(0.5f, 1);
        // Half of 540 less 40 is 230, and 960 less 100 is 860. The cell's margin of 10 on each
        // side then leaves 210 by 840.
        panel.sizeDelta = new Vector2(-40, -100);
        var cell = new GameObject("cell", panel).transform;
        cell.Stretch(10);
        var other = new GameObject("other", frame).transform;
        other.sizeDelta = new Vector2(300, 200);
        // every size is known, and kept, before the change
        Assert.Equal(new Vector2(210, 840), cell.size);
        Assert.Equal(new Vector2(230, 860), cell.ParentSize());

        var measured = cell;
        Vector2 expected;
        switch (change)
        {
            // The panel becomes 270 by 960, and the cell's margins take 20 off each way.
            case SizeChange.ParentSize: panel.sizeDelta = new Vector2(0, 0); expected = new Vector2(250, 940); break;
            // The panel now spans the full width, 540 - 40 = 500, so the cell is 480 wide and its
            // height stays.
            case SizeChange.ParentAnchors: panel.anchorMax = Vector2.one; expected = new Vector2(480, 840); break;
            // The cell covers half the panel each way, 115 by 430, less its margins of 20.
            case SizeChange.OwnAnchors: cell.anchorMax = new Vector2(0.5f, 0.5f); expected = new Vector2(95, 410); break;
            case SizeChange.Reparent: cell.SetParent(other, worldPositionStays: false); expected = new Vector2(280, 180); break;
            // On a 1000 by 600 screen the panel is 500 - 40 = 460 by 600 - 100 = 500.
            case SizeChange.Screen: host.Resize(1000, 600); expected = new Vector2(440, 480); break;
            default:
                // The copy goes under the 300 by 200 parent, so it must not answer with the 210 by
                // 840 already worked out for the cell it was copied from.
                measured = EngineObject.Instantiate(cell.gameObject, other).transform;
                expected = new Vector2(280, 180);
                break;
        }

        Assert.Equal(expected, measured.size);
        // Both ways of asking must agree after the change, so neither may hold on to the earlier
        // size.
        Assert.Equal(measured.rect.size, measured.size);
    }
}
