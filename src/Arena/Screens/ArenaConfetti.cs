using Engine;

namespace Arena;

/// <summary>
/// Confetti and stars falling over the results once: the platform's cheer for first place. The pieces take
/// no touch and come from a generator seeded by the match, so a capture of the screen repeats.
/// </summary>
public sealed class ArenaConfetti : MonoBehaviour
{
    private const int Pieces = 70;
    private const float Life = 3.2f;
    private static readonly Color[] Colors = [ArenaUi.Gold, ArenaUi.Green, ArenaUi.Blue, ArenaUi.Orange, ArenaUi.Red, ArenaUi.Violet];

    private readonly List<(RectTransform piece, Vector2 velocity, float spin)> pieces = new();
    private float age = -1;

    /// <summary>Throws the confetti from the top of <paramref name="area"/>; a second call while it falls does nothing.</summary>
    public void Burst(RectTransform area, long seed)
    {
        if (age >= 0) return;
        age = 0;
        var random = new System.Random(unchecked((int)seed));
        var width = area.sizeDelta.x;
        for (var i = 0; i < Pieces; i++)
        {
            var star = i % 5 == 0;
            var size = star ? new Vector2(44, 44) : new Vector2(18 + random.Next(14), 30 + random.Next(18));
            var start = new Vector2((float)(random.NextDouble() - 0.5) * width, area.sizeDelta.y / 2 + random.Next(300));
            var t = ArenaUi.Rect("Confetti" + i, area, start, size);
            ArenaUi.Image(t, Colors[random.Next(Colors.Length)], star ? Shapes.Star() : Shapes.RoundedPanel(6));
            var velocity = new Vector2((float)(random.NextDouble() - 0.5) * 300, -(500 + random.Next(500)));
            pieces.Add((t, velocity, (float)(random.NextDouble() - 0.5) * 720));
        }
    }

    protected override void Update()
    {
        if (age < 0) return;
        var dt = Time.unscaledDeltaTime;
        age += dt;
        foreach (var (piece, velocity, spin) in pieces)
        {
            piece.anchoredPosition += new Vector2(velocity.x * MathF.Cos(age * 3), velocity.y) * dt;
            piece.localEulerAngles = new Vector3(0, 0, piece.localEulerAngles.z + spin * dt);
        }
        if (age < Life) return;
        foreach (var (piece, _, _) in pieces) Destroy(piece.gameObject);
        pieces.Clear();
        age = -1;
        enabled = false;
    }
}
