using Engine;

/// <summary>
/// The logical bingo card: 25 cells (index = row × 5 + column) holding balls of the round's pool. Marks
/// live in each ball's state entry for this card's id, so all cards share one set of balls.
/// </summary>
public class BCard
{
    public const int Cells = 25;
    public const int Centre = 12;
    private const int RandomCopies = 3;

    public List<Ball> balls = new();
    public List<int> marks = new();
    public List<int> randomList = new();
    public int randomUsed;

    public int Id { get; }

    public int[][] lines =
    {
        new[] { 0, 1, 2, 3, 4 },
        new[] { 5, 6, 7, 8, 9 },
        new[] { 10, 11, 12, 13, 14 },
        new[] { 15, 16, 17, 18, 19 },
        new[] { 20, 21, 22, 23, 24 },
        new[] { 0, 5, 10, 15, 20 },
        new[] { 1, 6, 11, 16, 21 },
        new[] { 2, 7, 12, 17, 22 },
        new[] { 3, 8, 13, 18, 23 },
        new[] { 4, 9, 14, 19, 24 },
        new[] { 0, 6, 12, 18, 24 },
        new[] { 4, 8, 12, 16, 20 },
        new[] { 0, 4, 12, 20, 24 },
    };

    /// <summary>A card without numbers; its private cell order is shuffled now (75 shared draws).</summary>
    public BCard(int id)
    {
        Id = id;
        for (var copy = 0; copy < RandomCopies; copy++)
            for (var cell = 0; cell < Cells; cell++) randomList.Add(cell);
        BallManager.RandomizeList(randomList);
    }

    /// <summary>Takes <paramref name="count"/> numbers from the pool and marks this card on each ball.</summary>
    public void RandomNumbers(int count)
    {
        BallManager.Instance.RandomBalls(balls, count);
        foreach (var ball in balls)
        {
            if ((uint)Id < (uint)ball.cards.Length) ball.cards[Id] = true;
            else Debug.Log("BCard.RandomNumbers() - card " + Id + " has no entry on ball " + ball.number);
        }
    }

    public void SetState(int index, MarkState value)
    {
        var ball = Cell(index);
        if (ball != null) ball.SetState(Id, value);
        else Debug.Log("BCard.SetState() - card " + Id + " has no cell " + index);
    }

    /// <summary>The state of a cell; 0 for a cell the card does not have.</summary>
    public MarkState GetState(int index) => Cell(index)?.GetState(Id) ?? MarkState.NotMarked;

    /// <summary>The number of a cell; 0 for a cell the card does not have.</summary>
    public int GetNumber(int index) => Cell(index)?.number ?? 0;

    public bool HasBall(Ball? ball) => ball != null && balls.Contains(ball);

    /// <summary>Marks the unmarked cell of that number; false when the card lacks it or it is already marked.</summary>
    public bool SetMarkByNumber(int number)
    {
        foreach (var ball in balls)
        {
            if (ball.number != number || ball.GetState(Id) != MarkState.NotMarked) continue;
            ball.SetState(Id, MarkState.Marked);
            return true;
        }
        return false;
    }

    /// <summary>Counts the new lines and records their cells in <see cref="marks"/>; cell states stay as they are.</summary>
    public int CheckBingos()
    {
        marks.Clear();
        var count = 0;
        for (var line = 0; line < lines.Length; line++)
        {
            if (!CheckLine(line)) continue;
            MarkLine(line);
            count++;
        }
        return count;
    }

    // the marks, cells and lines the last look at every line found no new one with
    private int noLineAtMarks = -1;
    private int noLineAtCells = -1;
    private List<Ball>? noLineBalls;
    private int[][]? noLineLines;

    /// <summary>
    /// Whether any line is new (<see cref="CheckLine"/>). A bot asks every frame; while no mark anywhere and
    /// no cell has changed since a look that found none, the answer is the same without looking again.
    /// </summary>
    public bool HasNewLine()
    {
        if (noLineAtMarks == Ball.MarksVersion && noLineAtCells == balls.Count && ReferenceEquals(noLineBalls, balls) && ReferenceEquals(noLineLines, lines))
            return false;
        for (var line = 0; line < lines.Length; line++)
            if (CheckLine(line)) return true;
        noLineAtMarks = Ball.MarksVersion;
        noLineAtCells = balls.Count;
        noLineBalls = balls;
        noLineLines = lines;
        return false;
    }

    /// <summary>A new line: all five cells marked and at least one not yet in a scored line.</summary>
    public bool CheckLine(int line)
    {
        if ((uint)line >= (uint)lines.Length) return false;
        var (_, marked, scored) = GetStateLine(lines[line]);
        return marked + scored == 5 && scored != 5;
    }

    public void MarkLine(int line)
    {
        if ((uint)line < (uint)lines.Length) marks.AddRange(lines[line]);
    }

    /// <summary>How many of the cells are unmarked, marked and in a scored line.</summary>
    public (int unmarked, int marked, int scored) GetStateLine(int[] indexes)
    {
        int unmarked = 0, marked = 0, scored = 0;
        if (indexes == null) return (0, 0, 0);
        foreach (var index in indexes)
        {
            switch (GetState(index))
            {
                case MarkState.NotMarked: unmarked++; break;
                case MarkState.Marked: marked++; break;
                case MarkState.InLine: scored++; break;
            }
        }
        return (unmarked, marked, scored);
    }

    public bool IsFullBingo()
    {
        if (balls.Count < Cells) return false;
        for (var i = 0; i < Cells; i++)
            if (GetState(i) != MarkState.InLine) return false;
        return true;
    }

    public int[] MarkedSlots => marks.ToArray();

    /// <summary>Cells still unmarked whose number is already out: the player's missed numbers.</summary>
    public int CalculateUnmarkedNumbers()
    {
        var used = BallManager.Instance.usedBalls;
        var count = 0;
        foreach (var ball in balls)
            if (ball.GetState(Id) == MarkState.NotMarked && used.Contains(ball)) count++;
        return count;
    }

    public Ball? GetRandomNotUsedBall() => GetRandomNotUsedBall(null);

    /// <summary>The ball of an unmarked cell in the card's own order, skipping <paramref name="list"/>; null after a full cycle without one.</summary>
    public Ball? GetRandomNotUsedBall(IReadOnlyCollection<Ball>? list)
    {
        for (var read = 0; read < randomList.Count; read++)
        {
            var ball = GetRandomBall();
            if (ball == null || ball.GetState(Id) != MarkState.NotMarked) continue;
            if (list != null && list.Contains(ball)) continue;
            return ball;
        }
        return null;
    }

    /// <summary>The ball of the next cell of the card's own order, marked or not.</summary>
    public Ball? GetRandomBall()
    {
        if (randomList.Count == 0) return null;
        if ((uint)randomUsed >= (uint)randomList.Count) randomUsed = 0;
        var cell = randomList[randomUsed];
        randomUsed = (randomUsed + 1) % randomList.Count;
        return Cell(cell);
    }

    /// <summary>
    /// <paramref name="count"/> distinct balls: unmarked ones first, then any others of the card. One cycle
    /// through the card's order visits every cell, so the fill-up never needs more reads than that.
    /// </summary>
    public Ball[] GetRandomNotUsedBalls(int count)
    {
        var result = new List<Ball>();
        while (result.Count < count)
        {
            var ball = GetRandomNotUsedBall(result);
            if (ball == null) break;
            result.Add(ball);
        }
        for (var read = 0; result.Count < count && read < randomList.Count; read++)
        {
            var ball = GetRandomBall();
            if (ball != null && !result.Contains(ball)) result.Add(ball);
        }
        return result.ToArray();
    }

    /// <summary>The five balls of a column, top to bottom; empty for a column outside 0 to 4.</summary>
    public Ball[] GetBallsByColumn(int col)
    {
        if ((uint)col >= 5) return Array.Empty<Ball>();
        var result = new List<Ball>(5);
        for (var row = 0; row < 5; row++)
        {
            var ball = Cell(col + row * 5);
            if (ball != null) result.Add(ball);
        }
        return result.ToArray();
    }

    private Ball? Cell(int index) => (uint)index < (uint)balls.Count ? balls[index] : null;
}
