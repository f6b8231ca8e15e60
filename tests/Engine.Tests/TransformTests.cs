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

        ball.SetParent(b, worldPositionStays: true);

        Assert.True(Vector2.Distance(before, ball.position) < 0.01f, $"{before} became {ball.position}");
        Assert.True(Vector2.Distance(sizeBefore, ball.lossyScale) < 0.001f);
        // 205 reference pixels to the right of the new parent, in its scaled space
        Assert.Equal(205f, ball.anchoredPosition.x * b.localScale.x, 1);
    }
}
