using Engine;

/// <summary>
/// The round's 75 balls and every random list the round consumes. All shuffles and picks draw from the
/// match's shared source in a fixed order; changing the number or order of draws changes every later
/// card and ball for all players.
/// </summary>
public class BallManager
{
    public const int MinNumber = 1;
    public const int MaxNumber = 75;
    public const int FortuneWheels = 5;
    public const int FortuneValues = 20;
    /// <summary>Entries on one fortune wheel.</summary>
    public const int WheelSize = 12;
    private const int ChestGroups = 4;
    private const int ChestGroupSize = 4;
    // Safety net for scripted or degenerate sources; a real round needs a handful of redraws at most.
    private const int MaxPickAttempts = 100_000;

    /// <summary>One element paired with its sort key while shuffling.</summary>
    public class RandomValue
    {
        public Ball? ball;
        public int num;
        public int rnd;
    }

    private static BallManager? instance;

    public List<Ball> balls = new();
    public List<Ball> randBalls = new();
    public List<Ball> usedBalls = new();
    public List<Ball> cardBalls = new();
    public List<Ball> bonusBalls = new();
    public int randBonusBall;
    public List<int> randChestItems = new();
    public int randChestItem;
    public List<int> randomColumn0 = new();
    public List<int> randomColumn1 = new();
    public List<int> randomColumn2 = new();
    public List<int> randomColumn3 = new();
    public List<int> randomColumn4 = new();
    public List<int> randFortuneWheel = new();
    public int randFortumeItem;

    public static BallManager Instance => instance ??= new BallManager();

    /// <summary>What the round read from the cyclic lists since its match began: decoys, chest items and wheel entries.</summary>
    public List<int> DecoysRead { get; } = new();
    public List<int> ChestItemsRead { get; } = new();
    public List<int> WheelEntriesRead { get; } = new();

    /// <summary>Builds the pool, the column permutations, the draw order and the chest groups for <paramref name="num"/> cards.</summary>
    public void Init(int min, int max, int num)
    {
        if (min < MinNumber || max > MaxNumber || min > max)
        {
            Debug.Log("BallManager.Init() - numbers " + min + " to " + max + " are outside 1 to 75; using 1 to 75");
            min = MinNumber;
            max = MaxNumber;
        }
        if (num < 1)
        {
            Debug.Log("BallManager.Init() - card count " + num + " is below 1; using 1");
            num = 1;
        }

        usedBalls.Clear();
        cardBalls.Clear();
        bonusBalls.Clear();
        randChestItems.Clear();

        randomColumn0 = new List<int> { 0, 1, 2, 3, 4 };
        randomColumn1 = new List<int> { 0, 1, 2, 3, 4 };
        randomColumn2 = new List<int> { 0, 1, 2, 3, 4 };
        randomColumn3 = new List<int> { 0, 1, 2, 3, 4 };
        randomColumn4 = new List<int> { 0, 1, 2, 3, 4 };
        RandomizeList(randomColumn0);
        RandomizeList(randomColumn1);
        RandomizeList(randomColumn2);
        RandomizeList(randomColumn3);
        RandomizeList(randomColumn4);

        balls = new List<Ball>();
        for (var n = min; n <= max; n++) balls.Add(new Ball(n, num));
        ResetStates();

        randBalls.Clear();
        randBalls.AddRange(balls);
        RandomizeList(randBalls);

        var chest = new List<int>(GameSettings.chest_items ?? Array.Empty<int>());
        for (var g = 0; g < ChestGroups; g++) randChestItems.AddRange(BuildChestRandomGroup(chest, ChestGroupSize));
    }

    public static void RandomizeList(List<int> list)
    {
        if (list == null) return;
        var pairs = new List<RandomValue>(list.Count);
        foreach (var n in list) pairs.Add(new RandomValue { num = n, rnd = SharedDraw.Key() });
        StableSort.Sort(pairs, SortByRandom);
        list.Clear();
        foreach (var p in pairs) list.Add(p.num);
    }

    public static void RandomizeList(List<Ball> list)
    {
        if (list == null) return;
        var pairs = new List<RandomValue>(list.Count);
        foreach (var b in list) pairs.Add(new RandomValue { ball = b, rnd = SharedDraw.Key() });
        StableSort.Sort(pairs, SortByRandom);
        list.Clear();
        foreach (var p in pairs) list.Add(p.ball!);
    }

    public static int SortByRandom(RandomValue a, RandomValue b) => a.rnd < b.rnd ? -1 : a.rnd > b.rnd ? 1 : 0;

    /// <summary>
    /// Appends <paramref name="count"/> card numbers to <paramref name="balls"/>: position n comes from column
    /// n mod 5, never repeating a number; then adds them to <see cref="cardBalls"/> and shuffles that list.
    /// </summary>
    public void RandomBalls(List<Ball> balls, int count)
    {
        if (balls == null)
        {
            Debug.Log("BallManager.RandomBalls() - no list given");
            return;
        }
        var columns = new List<int>[5];
        for (var c = 0; c < 5; c++)
        {
            columns[c] = new List<int>(15);
            for (var n = c * 15 + 1; n <= c * 15 + 15; n++) columns[c].Add(n);
        }
        for (var n = 0; n < count; n++)
        {
            var column = columns[n % 5];
            // Only a request beyond 75 numbers runs a column dry; stop rather than draw from nothing.
            if (column.Count == 0)
            {
                Debug.Log("BallManager.RandomBalls() - column " + (n % 5) + " has no number left after " + n + " numbers");
                break;
            }
            var index = SharedDraw.Mod(SharedDraw.Key(), column.Count);
            var number = column[index];
            column.RemoveAt(index);
            var ball = GetBallByNumber(number);
            if (ball != null) balls.Add(ball);
        }
        foreach (var ball in balls)
            if (!cardBalls.Contains(ball)) cardBalls.Add(ball);
        // The order of cardBalls is never used, but the shuffle's draws are part of the match.
        RandomizeList(cardBalls);
    }

    public Ball? GetBallByNumber(int number)
    {
        var index = number - MinNumber;
        if ((uint)index < (uint)balls.Count) return balls[index];
        Debug.Log("BallManager.GetBallByNumber() - no ball " + number);
        return null;
    }

    /// <summary>The next ball to draw; null once every ball is out (the round then simply gets no ball).</summary>
    public Ball? GetRandomBall() => randBalls.Count > 0 ? randBalls[0] : null;

    /// <summary>A drawn ball became daubable (its number); the replay times the player's reactions from it.</summary>
    public static event Action<int>? BallCalled;

    public void UseRandomBall()
    {
        if (randBalls.Count == 0) return;
        var ball = randBalls[0];
        randBalls.RemoveAt(0);
        usedBalls.Add(ball);
        BallCalled?.Invoke(ball.number);
    }

    public bool HasBallUsed(int number) => usedBalls.Exists(b => b.number == number);

    public void RemoveBallFromRand(Ball ball)
    {
        if (ball != null) randBalls.Remove(ball);
    }

    public void AddBallToUsed(Ball ball)
    {
        if (ball != null && !usedBalls.Contains(ball)) usedBalls.Add(ball);
    }

    public bool HasRandomBall(Ball ball) => ball != null && randBalls.Contains(ball);

    /// <summary>Makes the ball the next one drawn. A ball already out stays out: it is never put back.</summary>
    public void MoveBallAtFirstRandom(Ball ball)
    {
        if (ball == null || !randBalls.Remove(ball)) return;
        randBalls.Insert(0, ball);
    }

    /// <summary>The next <paramref name="count"/> balls to be drawn (fewer near the end of the pool).</summary>
    public Ball[] GetRandomNotUsedBalls(int count)
    {
        var n = Math.Clamp(count, 0, randBalls.Count);
        return randBalls.GetRange(0, n).ToArray();
    }

    /// <summary>The balls on no card, shuffled: the decoys of the bonus views.</summary>
    public void CreateBonusBalls()
    {
        bonusBalls.Clear();
        foreach (var ball in balls)
            if (!cardBalls.Contains(ball)) bonusBalls.Add(ball);
        RandomizeList(bonusBalls);
    }

    public Ball? GetRandomBonusBall()
    {
        var index = NextCyclic(ref randBonusBall, bonusBalls.Count);
        if (index < 0) return null;
        DecoysRead.Add(bonusBalls[index].number);
        return bonusBalls[index];
    }

    /// <summary>
    /// <paramref name="count"/> distinct values of <paramref name="list"/>, each picked by one draw and redrawn
    /// while already taken. A list with fewer distinct values than asked gives all of them instead of
    /// looping for ever; an empty list gives none and draws nothing.
    /// </summary>
    public static List<int> BuildChestRandomGroup(List<int> list, int count)
    {
        var result = new List<int>();
        if (list == null || list.Count == 0 || count <= 0) return result;
        // Keys are below 9999, so only that many leading entries can ever be picked.
        var reachable = Math.Min(list.Count, SharedDraw.KeyRange);
        var target = Math.Min(count, list.Take(reachable).Distinct().Count());
        var attempts = 0;
        while (result.Count < target)
        {
            if (++attempts > MaxPickAttempts)
            {
                Debug.Log("BallManager.BuildChestRandomGroup() - gave up after " + MaxPickAttempts + " draws with " + result.Count + " values");
                break;
            }
            var value = list[SharedDraw.Mod(SharedDraw.Key(), list.Count)];
            if (!HasValue(result, value)) result.Add(value);
        }
        return result;
    }

    /// <summary>The next chest item id, cyclically; −1 when there is none.</summary>
    public int GetRandomChestItem()
    {
        var index = NextCyclic(ref randChestItem, randChestItems.Count);
        if (index < 0) return -1;
        ChestItemsRead.Add(randChestItems[index]);
        return randChestItems[index];
    }

    /// <summary>Five wheels of <paramref name="wheelSize"/> distinct values in 0 to 19, one after another.</summary>
    public void BuildRandomFortuneWheels(int wheelSize)
    {
        randFortuneWheel.Clear();
        if (wheelSize < 0 || wheelSize > FortuneValues)
        {
            // More than 20 distinct values do not exist; a larger wheel could never be completed.
            Debug.Log("BallManager.BuildRandomFortuneWheels() - wheel size " + wheelSize + " is outside 0 to 20; using " + Math.Clamp(wheelSize, 0, FortuneValues));
            wheelSize = Math.Clamp(wheelSize, 0, FortuneValues);
        }
        var wheel = new List<int>(wheelSize);
        for (var w = 0; w < FortuneWheels; w++)
        {
            wheel.Clear();
            var attempts = 0;
            while (wheel.Count < wheelSize)
            {
                if (++attempts > MaxPickAttempts)
                {
                    Debug.Log("BallManager.BuildRandomFortuneWheels() - gave up on wheel " + w + " after " + MaxPickAttempts + " draws");
                    break;
                }
                var value = SharedDraw.Mod(SharedDraw.Key(), FortuneValues);
                if (!wheel.Contains(value)) wheel.Add(value);
            }
            randFortuneWheel.AddRange(wheel);
        }
    }

    /// <summary>The next <paramref name="num"/> wheel entries, cyclically; entries are −1 when no wheel was built.</summary>
    public int[] GetRandomFortuneWheel(int num)
    {
        var result = new int[Math.Max(0, num)];
        for (var i = 0; i < result.Length; i++)
        {
            var index = NextCyclic(ref randFortumeItem, randFortuneWheel.Count);
            result[i] = index < 0 ? -1 : randFortuneWheel[index];
        }
        WheelEntriesRead.AddRange(result);
        return result;
    }

    /// <summary>
    /// Reorders a column's balls (top to bottom) by that column's fixed permutation: new[i] = old[p[i]].
    /// A shorter list keeps the permutation's order among the positions it has.
    /// </summary>
    public void RandomizeArrayByColumn(IList<Ball> list, int column)
    {
        if (list == null) return;
        var p = ColumnOrder(column);
        if (p == null) return;
        var old = list.ToArray();
        var i = 0;
        foreach (var source in p)
            if (source < old.Length) list[i++] = old[source];
    }

    /// <summary>The permutation of a column, or null for a column outside 0 to 4.</summary>
    public List<int>? ColumnOrder(int column) => column switch
    {
        0 => randomColumn0,
        1 => randomColumn1,
        2 => randomColumn2,
        3 => randomColumn3,
        4 => randomColumn4,
        _ => null,
    };

    /// <summary>
    /// Limits runs of balls that no card carries: when a run would grow past <paramref name="max_num_empty"/>,
    /// one draw picks a position inside it that receives the last card ball of the draw order.
    /// </summary>
    public void ReorganizeRandomBalls(int max_num_empty, IReadOnlyList<BCard> cards)
    {
        if (cards == null || max_num_empty <= 0)
        {
            // Round set-up only calls this with a positive limit; anything else leaves the order as it is.
            Debug.Log("BallManager.ReorganizeRandomBalls() - nothing to do for limit " + max_num_empty);
            return;
        }
        var run = 0;
        var s = 0;
        while (s < randBalls.Count)
        {
            if (CardsHasBall(cards, randBalls[s]))
            {
                run = 0;
                s++;
                continue;
            }
            var k = run + 1;
            if (k <= max_num_empty)
            {
                run = k;
                s++;
                continue;
            }
            var r = SharedDraw.Key();
            var t = FindBallInCardsBehind(cards);
            var c = s - run + SharedDraw.Mod(r, k);
            if (c >= t || c < 0 || t < 0) break;
            Debug.Log("SwapBalls [" + c + "] <> [" + t + "]");
            SwapBalls(c, t);
            run = 0;
            s = c + 2;
        }
    }

    /// <summary>The highest index of <see cref="randBalls"/> whose ball some card carries, or −1.</summary>
    public int FindBallInCardsBehind(IReadOnlyList<BCard> cards)
    {
        for (var i = randBalls.Count - 1; i >= 0; i--)
            if (CardsHasBall(cards, randBalls[i])) return i;
        return -1;
    }

    private static bool CardsHasBall(IReadOnlyList<BCard> cards, Ball ball)
    {
        if (cards == null) return false;
        foreach (var card in cards)
            if (card != null && card.HasBall(ball)) return true;
        return false;
    }

    public void SwapBalls(int source, int target)
    {
        if ((uint)source >= (uint)randBalls.Count || (uint)target >= (uint)randBalls.Count) return;
        (randBalls[source], randBalls[target]) = (randBalls[target], randBalls[source]);
    }

    /// <summary>Decoys, chest items and wheels are read from their start again: a new match begins.</summary>
    public void ResetReadPositions()
    {
        randBonusBall = 0;
        randChestItem = 0;
        randFortumeItem = 0;
        DecoysRead.Clear();
        ChestItemsRead.Clear();
        WheelEntriesRead.Clear();
    }

    public void ResetStates()
    {
        foreach (var ball in balls) ball.ResetStates();
    }

    public static bool HasValue(List<int> list, int value) => list != null && list.Contains(value);

    /// <summary>
    /// Index of the next read of a cyclic list, advancing the position; −1 for an empty list. A position
    /// left at or past the end by an earlier, longer list wraps around instead of failing.
    /// </summary>
    private static int NextCyclic(ref int position, int length)
    {
        if (length <= 0) return -1;
        var index = SharedDraw.Mod(position, length);
        position = (index + 1) % length;
        return index;
    }
}
